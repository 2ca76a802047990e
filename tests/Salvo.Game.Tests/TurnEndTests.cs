/*
 * Drives single turns to their end on headless boards and checks what the player finds afterwards:
 * no ball shown, the launcher ready, the stock label restored. The trap tests build a small board,
 * step it into view with StepBoard, then use LaunchOne to put one ball on a path that would
 * repeat. The others shoot a full volley on a booted level and disturb it, or pick an extreme
 * angle or a restart. Waiting is counted in frames, with a limit for each wait.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>Every turn ends: balls caught on a useless path are turned off it, and a turn has a time limit.</summary>
public class TurnEndTests
{
    // Levels 11 to 49 give every block 15 to 49 hits, so a steel block never breaks at a touch.
    private const int HighNumbers = 20;

    /// <summary>
    /// Frames in one second of game time, the unit of the RunUntil limits.
    /// </summary>
    private const int Second = 60;

    /// <summary>
    /// The trap's text selects the board, the extra pieces and the ball's starting point, so a new
    /// case needs an arm in both switches or it falls into the solid-piece one.
    /// </summary>
    [Theory]
    [InlineData("between the ceiling and the top of a steel block")]
    [InlineData("between a solid piece and a steel half-solid block against the left wall")]
    [InlineData("between two steel blocks")]
    public void A_ball_bouncing_straight_up_and_down_on_steel_is_freed_and_the_turn_ends(string trap)
    {
        using var f = BoardFixture.Start(HighNumbers, trap switch
        {
            "between the ceiling and the top of a steel block" => ".  S  .  .  .  .  .  .",
            "between two steel blocks" => """
                .  .  .  .  S  .  .  .
                .  .  .  .  .  .  .  .
                .  .  .  .  S  .  .  .
                """,
            _ => ".  .  .  .  .  .  .  #",
        });
        // Only the case against the left wall matches. Its board holds a lone ordinary block at
        // the far right, and the trap itself is made of the two pieces placed here, two steps
        // apart, so one step lies free between them.
        if (trap.Contains("solid", StringComparison.Ordinal))
        {
            // The pieces of a generated board, whose first column reaches the wall.
            var level = f.Host.Runtime.Game.LevelBoard!.Transform;
            var solid = f.Host.Runtime.Instantiate(GeneratedCells.Solid, new Vector3(GeneratedCells.FirstColumnX, 1.6f, 0));
            var halfSolid = f.Host.Runtime.Instantiate(GeneratedCells.HalfSolid, new Vector3(GeneratedCells.FirstColumnX, 1.6f - 2 * GeneratedCells.Step, 0));
            // Under the board's transform the pieces move down with it in StepBoard; keeping the
            // world position leaves them at the wall for now.
            solid.Transform.SetParent(level, worldPositionStays: true);
            halfSolid.Transform.SetParent(level, worldPositionStays: true);
        }
        // Three board steps bring the board into view and leave the steel in its steel state,
        // in which it ignores the ball.
        StepBoard(f, 3);
        Assert.All(f.Blocks.Where(b => b.isSteel), b => Assert.False(b.IsNotSteel));

        // Highest first: in the case of two steel blocks, index 0 is the trap's upper face and
        // index 1 its lower one.
        var steel = f.Blocks.Where(b => b.isSteel).OrderByDescending(b => b.Transform.Position.Y).ToList();
        // Each start is halfway between the two facing edges, measured after the board steps, and
        // the velocity has no sideways part, so the ball can only go up and down.
        var (at, velocity) = trap switch
        {
            "between the ceiling and the top of a steel block" =>
                (new Vector3(-1.875f, (Playfield.CeilingY + Top(steel[0])) / 2, 0), new Vector2(0, 10)),
            "between two steel blocks" =>
                (new Vector3(steel[0].Transform.Position.X, (Bottom(steel[0]) + Top(steel[1])) / 2, 0), new Vector2(0, 10)),
            _ => (new Vector3(-3.775f, (Bottom(Solid(f)) + Top(steel[0])) / 2, 0), new Vector2(0, 10)),
        };
        var ball = LaunchOne(f, at, velocity);

        // First make sure that the trap holds: after 2 s the ball still flies and its X is
        // unchanged to three decimals. Without this the test would pass with a ball that was never
        // caught.
        f.Host.StepSeconds(2);
        Assert.True(ball.IsFlying);
        Assert.Equal(at.X, ball.Transform.Position.X, 3);
        // 15 s is far below the turn's time limit, so the turn can only end in time because the
        // ball was turned off its path.
        f.Host.RunUntil(() => f.Host.TurnEndDue(), 15 * Second);

        Assert.Equal(0, f.Launcher.ShownBalls());
        Assert.True(f.Launcher.CanPlay);
    }

    [Fact]
    public void A_ball_shut_in_by_steel_is_turned_off_its_path_and_brought_home_at_the_time_limit()
    {
        using var f = BoardFixture.Start(HighNumbers, """
            S  S  S  .  .  .  .  .
            S  .  S  .  .  .  .  .
            S  S  S  .  .  .  .  .
            """);
        StepBoard(f, 3);
        // This range of X picks the pocket's middle column, where only the blocks above and below
        // the hole exist. The mean of their heights is the hole's centre.
        var pocket = f.Blocks.Where(b => b.Transform.Position.X > -2.5f && b.Transform.Position.X < -2).Select(b => b.Transform.Position).ToList();
        var centre = new Vector3(pocket[0].X, pocket.Average(p => p.Y), 0);
        var launcherSpot = f.Launcher.Transform.Position;

        // A diamond that meets each face of the pocket halfway along it: a path that would
        // repeat for ever, hitting nothing that counts.
        var ball = LaunchOne(f, centre + new Vector3(0.19f, 0, 0), VectorMath.Normalized(new Vector2(1, 1)) * 10);
        // -1 means not seen yet; both times count in seconds from the launch.
        var offDiagonalAt = -1f;
        var turnEndedAt = -1f;
        var start = f.Host.Runtime.Time.GameTime;
        f.Host.RunUntil(() =>
        {
            var heading = VectorMath.Normalized(ball.Body!.Velocity);
            // On the diamond both parts of the heading have the same size, about 0.707, and
            // bounces only flip signs. A difference above 0.05 takes a turn of about 2 degrees, so
            // rounding does not trigger it.
            if (offDiagonalAt < 0 && ball.IsFlying && MathF.Abs(MathF.Abs(heading.X) - MathF.Abs(heading.Y)) > 0.05f)
            {
                offDiagonalAt = f.Host.Runtime.Time.GameTime - start;
            }
            if (ball.IsFlying)
            {
                // A flying ball must stay within the pocket's width, which shows that turning it
                // did not let it out and that the time limit ended the turn.
                Assert.InRange(ball.Transform.Position.X, centre.X - 0.5f, centre.X + 0.5f);
            }
            if (f.Host.TurnEndDue())
            {
                turnEndedAt = f.Host.Runtime.Time.GameTime - start;
            }
            return turnEndedAt >= 0;
        }, (int)(BallLauncher.TurnTimeLimit + 10) * Second);

        // The first range ties the change of path to the idle grace, the second ties the end to
        // the turn limit, so neither mechanism can stand in for the other.
        Assert.InRange(offDiagonalAt, LaunchedBall.IdleFlightGrace - 0.1f, LaunchedBall.IdleFlightGrace + 0.5f);
        Assert.InRange(turnEndedAt, BallLauncher.TurnTimeLimit, BallLauncher.TurnTimeLimit + 3);
        Assert.Contains(f.Host.LogLines.Lines, l => l.Contains("Turn cut short after 90 s: 1 balls brought home", StringComparison.Ordinal));
        Assert.Equal(0, f.Launcher.ShownBalls());
        // No ball landed by itself, so there is no landing point to move to and the launcher keeps
        // its spot.
        Assert.Equal(launcherSpot, f.Launcher.Transform.Position);
        Assert.Equal("x1", f.Launcher.StockText!.Text);
        Assert.True(f.Host.Runtime.Game.CanTakeInput);
    }

    [Fact]
    public void A_turn_whose_count_of_returned_balls_went_wrong_still_ends_just_after_the_limit()
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;
        host.Shoot(launcher, new Vector2(0.3f, 1));
        host.StepSeconds(1);
        // With the count this far below zero it cannot reach the number of balls fired, so the
        // usual end of the turn is out of reach and only the fallback after the limit can finish
        // it.
        host.Runtime.Game.BallsReturned = -1000;

        // The 60 frames are the second already stepped above, which RunUntil does not count.
        var frames = 60 + host.RunUntil(() => launcher.CanPlay, (int)(BallLauncher.TurnTimeLimit + 10) * Second);

        Assert.InRange(frames, (int)(BallLauncher.TurnTimeLimit * Second) - 2 * Second, (int)((BallLauncher.TurnTimeLimit + BallLauncher.TurnEndGrace) * Second));
        Assert.Contains(host.LogLines.Lines, l => l.Contains("Turn ended after the balls were brought home", StringComparison.Ordinal));
        Assert.Equal(0, launcher.ShownBalls());
        Assert.Equal("x" + launcher.Stock, launcher.StockText!.Text);
        Assert.True(launcher.IdleChildren!.ActiveSelf);
        // The count has to be back at zero, or the wrong value would carry over into the next
        // turn.
        Assert.Equal(0, host.Runtime.Game.BallsReturned);
    }

    // The flattest shots there are, level with the floor either way: no ball is wasted into the
    // floor, yet the volley still comes home and the turn ends as any other.
    [Fact]
    public void A_shot_level_with_the_floor_flies_and_its_turn_ends_with_the_board_step()
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;
        var stock = launcher.Stock;
        var board = host.Runtime.Game.LevelBoard!.Transform;

        for (var turn = 1; turn <= 2; turn++)
        {
            // Read anew each turn, because the board must come down one step per turn, not two in
            // all.
            var boardY = board.Position.Y;
            host.Shoot(launcher, GameHost.FromAngle(turn == 1 ? MathF.PI / 2 : -MathF.PI / 2));
            var releasedAt = host.Runtime.Time.FrameCount;
            var mostInFlight = 0;
            host.RunUntil(() =>
            {
                mostInFlight = System.Math.Max(mostInFlight, launcher.FlyingBalls());
                return host.TurnEndDue();
            }, 10 * Second);

            // More than one ball in the air at once shows that the shots leave the floor line
            // instead of ending on it.
            Assert.True(mostInFlight > 1, $"at most {mostInFlight} ball in the air at once");
            // Releases are three frames apart: a stock of 10 has to keep the turn open for at
            // least 29 frames.
            Assert.True(host.Runtime.Time.FrameCount - releasedAt >= stock * 3 - 1, "the turn ended before the volley did");
            Assert.Equal(0, launcher.ShownBalls());
            Assert.True(launcher.CanPlay);
            Assert.True(host.Runtime.Game.CanTakeInput);
            host.StepSeconds(1.5f);
            Assert.Equal(boardY - BoardStepper.TemplateStep, board.Position.Y, 3);
            Assert.True(launcher.IdleChildren!.ActiveSelf);
            Assert.Equal("x" + stock, launcher.StockText!.Text);
        }
    }

    [Fact]
    public void A_level_replayed_in_the_middle_of_a_turn_starts_its_own_turns_from_nothing()
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;
        host.Shoot(launcher, new Vector2(1, 1));
        // The old turn must have both a landing point and a count of returned balls, so there is
        // something that could leak into the new level.
        host.RunUntil(() => host.Runtime.Game.BallsReturned >= 20, 60 * Second);
        var oldLanding = host.Runtime.Game.FirstLanding;

        host.Runtime.Game.Manager!.PlayAgain();
        // The restart takes some frames, so wait for a different launcher object; the old
        // reference would no longer belong to the running level.
        host.RunUntil(() => host.Runtime.Game.Launcher != launcher && host.Runtime.Game.CanTakeInput, 2 * Second);
        launcher = host.Runtime.Game.Launcher!;
        var stock = launcher.Stock;
        var board = host.Runtime.Game.LevelBoard!.Transform;
        var boardY = board.Position.Y;
        // Shot to the other side, so the new landing point differs from the old one and the
        // comparison below can tell them apart.
        host.Shoot(launcher, new Vector2(-1, 1));
        float? firstDownX = null;
        host.RunUntil(() =>
        {
            // The resting ball appears where the first ball of the turn comes down.
            if (launcher.BallSprite!.Enabled)
            {
                firstDownX ??= launcher.BallSprite.Transform.Position.X;
            }
            return host.TurnEndDue();
        }, 60 * Second);

        Assert.Equal(0, launcher.ShownBalls());
        Assert.NotNull(firstDownX);
        Assert.NotEqual(oldLanding.X, launcher.Transform.Position.X, 3);
        Assert.Equal(firstDownX.Value, launcher.Transform.Position.X, 3);
        Assert.Equal("x" + stock, launcher.StockText!.Text);
        host.StepSeconds(1.5f);
        Assert.Equal(boardY - BoardStepper.TemplateStep, board.Position.Y, 3);
    }

    /// <summary>
    /// Ends turns without a shot and gives each board step 90 frames to finish its glide before the
    /// next.
    /// </summary>
    private static void StepBoard(BoardFixture f, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            f.EndTurn();
            f.Host.StepSeconds(1.5f);
        }
    }

    /// <summary>Fires a volley of one and puts its ball where the test wants it, flying as given.</summary>
    internal static LaunchedBall LaunchOne(BoardFixture f, Vector3 at, Vector2 velocity)
    {
        var launcher = f.Launcher;
        // Set before the shot, so the volley holds just Balls[0]. The upward shot only opens the
        // turn; position and velocity are then overwritten, which has to follow the shot.
        launcher.Stock = 1;
        f.Host.Shoot(launcher, new Vector2(0, 1));
        var ball = launcher.Balls[0];
        ball.Transform.Position = at;
        ball.Body!.Velocity = velocity;
        return ball;
    }

    private static GameObject Solid(BoardFixture f) =>
        f.Host.Runtime.FindComponents<SolidAtLine>().Single().GameObject;

    /// <summary>
    /// The overloads serve blocks, which are components, and the solid piece, which is held as a
    /// game object; both measure the collider's edge, not the centre.
    /// </summary>
    private static float Top(Component c) => c.GameObject.GetComponent<Collider2D>()!.Bounds.Max.Y;

    private static float Bottom(Component c) => c.GameObject.GetComponent<Collider2D>()!.Bounds.Min.Y;

    private static float Top(GameObject o) => o.GetComponent<Collider2D>()!.Bounds.Max.Y;

    private static float Bottom(GameObject o) => o.GetComponent<Collider2D>()!.Bounds.Min.Y;
}
