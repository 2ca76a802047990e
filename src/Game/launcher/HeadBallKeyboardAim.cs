using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Aiming the hundred-balls head ball with the keys, as the level game's launcher is aimed: the
/// arrows turn the aim laser, Enter or Space shoots along it. The aim keeps inside the shot's
/// allowed [10°, 170°], so the laser shows exactly where the ball will go. The first key press
/// while no aim is showing only shows it, at the last shot's direction.
/// </summary>
public sealed class HeadBallKeyboardAim : Behaviour
{
    /// <summary>The aim turns this far from straight up (degrees): the shot's flattest allowed angle.</summary>
    public const float MaxAngle = 90f - Ball.MinShotAngle;

    public Ball? Head;
    public AimLaser? Laser;

    private readonly AimKeys keys = new();
    private bool showing;

    /// <summary>The keyboard's aim, in degrees from straight up, positive to the right.</summary>
    public float Angle { get; private set; }

    protected override void Update()
    {
        if (Head is not { } head || Laser is not { } laser)
        {
            return;
        }
        if (head.TurnInPlay || !Runtime.Game.CanTakeInput || Runtime.Game.BallsRecalling
            || TouchInput.IsOneTouch(Input) || keys.PointerBusy(Input))
        {
            // The touch, a dialog or the balls in play have the aim; the next key press starts afresh.
            keys.Release();
            showing = false;
            return;
        }
        var turn = keys.Turn(Input, Time.DeltaTime);
        var shoot = AimKeys.ShotPressed(Input);
        if (turn == 0 && !shoot)
        {
            return;
        }
        if (!showing)
        {
            Angle = head.velocityX == 0 && head.velocityY == 0 ? 0 : Angles.ToDegrees(MathF.Atan2(head.velocityX, head.velocityY));
        }
        Angle = System.Math.Clamp(Angle + turn, -MaxAngle, MaxAngle);
        laser.ShowAim(Angle);
        if (shoot && showing)
        {
            head.ShootAlong(90f - Angle);
            laser.Release();
            showing = false;
            return;
        }
        showing = true;
    }
}
