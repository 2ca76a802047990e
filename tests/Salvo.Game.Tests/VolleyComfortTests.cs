/*
 * Plays volleys at different speeds, or calls the balls home, and compares the outcome.
 * PlayOneVolley repeats one seeded shot per speed and returns a VolleyRun, in which game results
 * must match while the ticks spent must shrink. The display and recall tests use two boards: a
 * closed steel pocket that keeps a ball flying, and a row with a gap that lets balls land. Both
 * are stepped into view and their log is cleared before the shot, because later checks count log
 * lines.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>Fast-forward and bringing the balls home: a long volley ends sooner for the player, and exactly as it would have.</summary>
public class VolleyComfortTests
{
    // Levels 11 to 49 give every block 15 to 49 hits: a volley rattles about for a long while.
    private const int HighNumbers = 20;

    /// <summary>
    /// Frames of game time in one second; at 2× a single tick covers two of them.
    /// </summary>
    private const int Second = 60;

    // Balls that go up through the gap rattle about above the row until they find it again.
    private const string GapBoard = """
        .  #  .  .  #  .  .  S
        .  .  .  .  .  .  .  .
        #  #  #  .  #  #  #  #
        """;

    [Fact]
    public void A_volley_at_1x_2x_4x_and_the_automatic_speed_ends_with_the_same_board_at_the_same_game_frame()
    {
        var reference = PlayOneVolley("1x");
        // The automatic speed reaches 4× after 10 s, so a shorter volley would leave its last
        // stage untested.
        Assert.True(reference.Ticks > 10.5 * Second, $"the volley is long enough for every speed to come into play ({reference.Ticks} frames)");
        foreach (var mode in new[] { "2x", "4x", "auto" })
        {
            var run = PlayOneVolley(mode);
            Assert.Equal(reference.TurnEndFrame, run.TurnEndFrame);
            Assert.Equal(reference.Board, run.Board);
            Assert.Equal(reference.Score, run.Score);
            Assert.Equal(reference.LauncherX, run.LauncherX);
            // For a reference of 1200 ticks: 600 at 2×, 300 at 4×, and for the automatic speed 180
            // + 210 + 150 = 540. The 3 ticks of slack below take up the rounding at the changes of
            // speed.
            var expectedTicks = mode switch
            {
                "2x" => reference.Ticks / 2,
                "4x" => reference.Ticks / 4,
                // 3 s at 1×, 7 s at 2×, the rest at 4×.
                _ => (3 * Second) + (7 * Second / 2) + ((reference.Ticks - (10 * Second)) / 4),
            };
            Assert.InRange(run.Ticks, expectedTicks - 3, expectedTicks + 3);
        }
    }

    [Fact]
    public void The_speed_shows_on_the_top_bar_follows_the_flight_and_space_and_drops_to_1x_at_the_turn_end_and_in_a_pause()
    {
        using var f = StartPocket();
        var speed = f.Host.Runtime.FindComponents<VolleySpeed>().Single();
        var runtime = f.Host.Runtime;
        Assert.False(VolleyControls.IsShown(speed.Control));

        LaunchIntoPocket(f);
        f.Host.StepFrames(1);
        Assert.True(VolleyControls.IsShown(speed.Control));
        Assert.Equal("▶▶ 1×", speed.Label!.Value);
        f.Host.StepSeconds(VolleySpeed.FastAfter);
        Assert.Equal(2, runtime.Application.FramesPerShownFrame);
        Assert.Equal("▶▶ 2×", speed.Label.Value);

        // Holding Space runs at the fastest while it is held.
        f.Host.PressKey(Key.Space);
        // The press counts for one frame, so the speed is 4 now and falls back to the automatic 2
        // on the next.
        f.Host.StepFrames(1);
        Assert.Equal(4, runtime.Application.FramesPerShownFrame);
        f.Host.StepFrames(1);
        Assert.Equal(2, runtime.Application.FramesPerShownFrame);

        // A pause overrides the speed without resetting the flight, so resuming returns to 2× and
        // not to the start.
        f.Manager.Dialogs.PauseGame();
        f.Host.StepFrames(1);
        Assert.Equal(1, runtime.Application.FramesPerShownFrame);
        f.Manager.Dialogs.ResumeGame();
        f.Host.StepFrames(1);
        Assert.Equal(2, runtime.Application.FramesPerShownFrame);

        // The player's pick holds for the rest of the volley: 2× → 4×, then 4× → 1×.
        speed.ChangeSpeed();
        f.Host.StepFrames(1);
        Assert.Equal("▶▶ 4×", speed.Label.Value);
        speed.ChangeSpeed();
        // Waiting as long as the automatic rule needs for its top speed shows that a picked 1× is
        // not overruled.
        f.Host.StepSeconds(VolleySpeed.FastestAfter);
        Assert.Equal(1, runtime.Application.FramesPerShownFrame);
        Assert.Equal("▶▶ 1×", speed.Label.Value);

        // The pocket does not let the ball out, so this wait has to be longer than the turn's time
        // limit.
        f.Host.RunUntil(() => f.Launcher.CanPlay, 100 * Second);
        f.Host.StepFrames(1);
        Assert.Equal(1, runtime.Application.FramesPerShownFrame);
        Assert.False(VolleyControls.IsShown(speed.Control));
        // 0 stands for no pick, so the choice does not carry over into the next volley.
        Assert.Equal(0, speed.Chosen);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    public void A_long_volley_speeds_up_by_itself_only_with_fast_forward_on_and_always_when_the_player_asks(bool fastForwardOn, int presses)
    {
        using var f = StartPocket();
        GameSettings.SetFastForward(f.Host.Runtime.Preferences, fastForwardOn);
        var speed = f.Host.Runtime.FindComponents<VolleySpeed>().Single();
        LaunchIntoPocket(f);
        // Half a second past the last automatic change, so the setting alone decides between 4×
        // and 1× here.
        f.Host.StepSeconds(VolleySpeed.FastestAfter + 0.5f);
        Assert.Equal(fastForwardOn ? 4 : 1, f.Host.Runtime.Application.FramesPerShownFrame);
        for (var i = 0; i < presses; i++)
        {
            speed.ChangeSpeed();
        }
        f.Host.StepFrames(1);
        // Presses go round 1×, 2×, 4× from the speed then running: with fast-forward on, one press
        // wraps 4× to 1×; with it off, one gives 2× and two give 4×.
        Assert.Equal((fastForwardOn, presses) switch { (true, 1) => 1, (false, 1) => 2, _ => 4 }, f.Host.Runtime.Application.FramesPerShownFrame);
    }

    [Fact]
    public void The_recall_is_offered_after_some_seconds_and_ends_the_turn_once_with_one_board_step_at_the_first_landing_point()
    {
        using var f = StartGapBoard();
        var recall = f.Host.Runtime.FindComponents<BallRecall>().Single();
        f.Host.Shoot(f.Launcher, ThroughTheGap(f));
        f.Host.StepFrames(1);
        Assert.False(recall.Offered);
        recall.BringBallsHome();
        Assert.True(f.Launcher.FlyingBalls() > 0, "a recall before it is offered does nothing");
        // A landing point of zero means that no ball is down yet. Waiting for a real one makes the
        // recall happen in a turn that already knows where its launcher goes.
        f.Host.RunUntil(() => !VectorMath.ApproximatelyEqual(f.Host.Runtime.Game.FirstLanding, Vector3.Zero), 30 * Second);
        var firstDown = f.Host.Runtime.Game.FirstLanding;

        RecallAndCheckTheTurnEnd(f, recall, firstDown.X);
    }

    [Fact]
    public void A_recall_before_any_ball_is_down_leaves_the_launcher_where_it_was()
    {
        using var f = StartPocket();
        var recall = f.Host.Runtime.FindComponents<BallRecall>().Single();
        // Taken before the launch: with no landing in the turn, this is where the launcher has to
        // be at its end.
        var spot = f.Launcher.Transform.Position;
        LaunchIntoPocket(f);

        RecallAndCheckTheTurnEnd(f, recall, spot.X);
    }

    /// <summary>
    /// Must be called during a volley and before the recall is offered, since it first checks that
    /// the control is hidden and then times its appearance.
    /// </summary>
    private static void RecallAndCheckTheTurnEnd(BoardFixture f, BallRecall recall, float expectedLauncherX)
    {
        var board = f.Host.Runtime.Game.LevelBoard!.Transform;
        var boardY = board.Position.Y;
        Assert.False(VolleyControls.IsShown(recall.Control));
        f.Host.RunUntil(() => VolleyControls.IsShown(recall.Control), 30 * Second);
        Assert.InRange(f.Launcher.FlightSeconds, BallRecall.OfferAfter, BallRecall.OfferAfter + 0.1f);
        Assert.True(f.Launcher.FlyingBalls() > 0);

        // The second call must have no effect: the single log lines and the single board step
        // below would show a turn that ended twice.
        recall.BringBallsHome();
        recall.BringBallsHome();
        f.Host.RunUntil(() => f.Launcher.CanPlay, 5 * Second);
        // Time for the board's glide, so its height is read at rest.
        f.Host.StepSeconds(2);

        Assert.Single(f.Host.LogLines.Lines, l => l.StartsWith("Balls called home: ", StringComparison.Ordinal));
        Assert.Single(f.Host.LogLines.Lines, l => l.StartsWith("Turn over, balls: ", StringComparison.Ordinal));
        Assert.Equal(boardY - BoardStepper.TemplateStep, board.Position.Y, 3);
        Assert.Equal(0, f.Launcher.ShownBalls());
        Assert.Equal(expectedLauncherX, f.Launcher.Transform.Position.X, 3);
        Assert.False(VolleyControls.IsShown(recall.Control));
        Assert.True(f.Host.Runtime.Game.CanTakeInput);
    }

    /// <summary>A steel pocket on a board in full view: a ball inside bounces for as long as a turn may last.</summary>
    private static BoardFixture StartPocket() => Stepped(BoardFixture.Start(HighNumbers, """
        S  S  S  .  .  .  .  .
        S  .  S  .  .  .  .  .
        S  S  S  .  .  .  .  .
        """, seed: 3));

    /// <summary>
    /// Finds the hole as the mean height of the two blocks in the pocket's middle column, then
    /// starts the ball right of centre on a diagonal that keeps bouncing inside.
    /// </summary>
    private static void LaunchIntoPocket(BoardFixture f)
    {
        var pocket = f.Blocks.Where(b => b.Transform.Position.X > -2.5f && b.Transform.Position.X < -2).Select(b => b.Transform.Position).ToList();
        var centre = new Vector3(pocket[0].X, pocket.Average(p => p.Y), 0);
        TurnEndTests.LaunchOne(f, centre + new Vector3(0.19f, 0, 0), VectorMath.Normalized(new Vector2(1, 1)) * 10);
    }

    /// <summary>
    /// The fixed seed gives each run the same board, without which runs at different speeds could
    /// not be compared.
    /// </summary>
    private static BoardFixture StartGapBoard() => Stepped(BoardFixture.Start(HighNumbers, GapBoard, seed: 3));

    /// <summary>Three board steps bring the board into view (and the steel into its steel state).</summary>
    private static BoardFixture Stepped(BoardFixture f)
    {
        for (var i = 0; i < 3; i++)
        {
            f.EndTurn();
            f.Host.StepSeconds(1.5f);
        }
        // Drops the lines logged by these steps, as later checks expect exactly one end of turn in
        // the log.
        f.Host.LogLines.Clear();
        return f;
    }

    /// <summary>The direction from the launcher up through the gap of the lowest row.</summary>
    private static Vector2 ThroughTheGap(BoardFixture f)
    {
        // The lowest row is taken with a tolerance of 0.01 and sorted by X; the widest distance
        // between neighbours is the gap. With blocks in columns 0, 1, 2, 4, 5, 6 and 7 the index
        // is 3 and the target is column 3.
        var lowest = f.Blocks.Min(b => b.Transform.Position.Y);
        var row = f.Blocks.Where(b => MathF.Abs(b.Transform.Position.Y - lowest) < 0.01f).Select(b => b.Transform.Position.X).Order().ToList();
        var gap = Enumerable.Range(1, row.Count - 1).MaxBy(i => row[i] - row[i - 1]);
        var target = new Vector3((row[gap] + row[gap - 1]) / 2, lowest, 0);
        return (target - f.Launcher.Transform.Position).XY();
    }

    /// <summary>
    /// TurnEndFrame counts game frames and must not depend on the speed; Ticks counts the host's
    /// steps and is the part that should.
    /// </summary>
    private sealed record VolleyRun(string Board, int Score, float LauncherX, long TurnEndFrame, int Ticks);

    private static VolleyRun PlayOneVolley(string mode)
    {
        using var f = StartGapBoard();
        // Makes a tick run as many game frames as the speed asks for; otherwise the tick counts
        // would not shrink.
        f.Host.Host.HonoursFastForward = true;
        GameSettings.SetFastForward(f.Host.Runtime.Preferences, mode == "auto");
        var speed = f.Host.Runtime.FindComponents<VolleySpeed>().Single();
        f.Host.Shoot(f.Launcher, ThroughTheGap(f));
        // With fast-forward off the volley starts at 1×, so one press gives 2× and two give 4×.
        // The modes 1x and auto need none and differ only in the setting.
        for (var i = 0; i < mode switch { "2x" => 1, "4x" => 2, _ => 0 }; i++)
        {
            speed.ChangeSpeed();
        }
        var ticks = f.Host.RunUntil(() => f.Launcher.CanPlay, 200 * Second);
        var turnEnd = f.Host.LogLines.Entries.Single(e => e.Text.StartsWith("Turn over, balls: ", StringComparison.Ordinal)).Frame;
        // The board's glide, at 1× once the turn is over.
        f.Host.RunUntil(() => f.Host.Runtime.FrameCount >= turnEnd + (2 * Second), 3 * Second);
        // The boards are compared at one fixed game frame, 120 after the turn's end. Landing on it
        // exactly also shows that the speed is back at 1×, as a faster tick could step past it.
        Assert.Equal(turnEnd + (2 * Second), f.Host.Runtime.FrameCount);
        // Sorted text with fixed decimals, so neither the order of the blocks nor the machine's
        // culture affects the comparison.
        var board = string.Join(" ", f.Blocks
            .Select(b => string.Create(CultureInfo.InvariantCulture, $"{b.Transform.Position.X:0.000},{b.Transform.Position.Y:0.000}:{b.scoreValue}"))
            .Order(StringComparer.Ordinal));
        return new VolleyRun(board, f.Manager.CurrentScore, f.Launcher.Transform.Position.X, turnEnd, ticks);
    }
}
