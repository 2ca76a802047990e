using System.Numerics;

namespace Salvo.Game;

/// <summary>
/// What happens in one visit of a game scene, as it happens: the launcher, the balls, the
/// blocks, the board and the level flow raise these, and the board's step, the save keeper,
/// Watch again, the sounds and the bots listen. A scene load starts a fresh set, so a listener
/// of the last visit hears nothing of the next one.
/// </summary>
public sealed class TurnEvents
{
    /// <summary>A volley leaves the launcher in this direction; the stock it fires.</summary>
    public event Action<Vector2, int>? ShotFired;

    /// <summary>A ball has come down to the bottom: the count back so far this turn.</summary>
    public event Action<int>? BallLanded;

    /// <summary>Every ball is home (or was called home): the board's step is due.</summary>
    public event Action? TurnEnded;

    /// <summary>The board's step is over: the board stands still again.</summary>
    public event Action? BoardStepped;

    /// <summary>A ball hit a block: the block, and whether the hit broke it.</summary>
    public event Action<Block>? BlockHit;

    /// <summary>A block broke (a hit counted it to zero, or a bomb or blaster took it).</summary>
    public event Action<Block>? BlockBroken;

    /// <summary>The star bar is full: its stars are the player's.</summary>
    public event Action? StarBarFilled;

    /// <summary>The board is clear: the level is won.</summary>
    public event Action? LevelCleared;

    /// <summary>A block has reached the bottom line.</summary>
    public event Action? LineReached;

    /// <summary>The level is lost: the line was reached and no rescue was bought.</summary>
    public event Action? LevelFailed;

    public void FireShot(Vector2 direction, int stock) => ShotFired?.Invoke(direction, stock);

    public void LandBall(int landed) => BallLanded?.Invoke(landed);

    public void EndTurn() => TurnEnded?.Invoke();

    public void FinishStep() => BoardStepped?.Invoke();

    public void HitBlock(Block block) => BlockHit?.Invoke(block);

    public void BreakBlock(Block block) => BlockBroken?.Invoke(block);

    public void FillStarBar() => StarBarFilled?.Invoke();

    public void ClearLevel() => LevelCleared?.Invoke();

    public void ReachLine() => LineReached?.Invoke();

    public void FailLevel() => LevelFailed?.Invoke();
}
