/*
 * Plays the hundred-balls scene from the keyboard and checks aiming, shooting, pausing, the recall
 * and the faster speeds. Boot waits until input is open and gathers the objects the tests need in
 * a Scene, which owns the host. Press feeds keys one frame at a time. For the speeds,
 * PlayOneVolley repeats one seeded shot per mode while a TurnWatch notes the game frame in which
 * the turn ends, so the runs can be compared in game time and not in shown frames.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The hundred-balls mode played with the keys, sped up and called home: the same game, only quicker for the player.</summary>
public class HundredBallsComfortTests
{
    /// <summary>
    /// Frames in one second, the unit of the waiting limits and frame counts below.
    /// </summary>
    private const int Second = 60;

    /// <summary>
    /// The components belong to the scene that was booted, so they are only of use while that scene
    /// stays loaded. Disposing the record ends the host and everything in it.
    /// </summary>
    private sealed record Scene(HeadlessDriver Host, Ball Head, LevelFlow Manager, AimLaser Laser, HeadBallKeyboardAim Keys) : IDisposable
    {
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Keys do nothing until the game takes input, so the wait comes before any test presses one. A
    /// fixed seed gives the same board on every run.
    /// </summary>
    private static Scene Boot(int seed = 1)
    {
        var host = GameHost.Boot(SceneIndex.HundredBalls, seed);
        host.RunUntil(() => host.Runtime.Game.CanTakeInput, 120);
        var manager = host.Runtime.Game.Manager!;
        var laser = host.Runtime.FindComponents<AimLaser>().Single();
        return new Scene(host, manager.HeadBallObject!.GetComponent<Ball>()!, manager, laser, laser.GetComponent<HeadBallKeyboardAim>()!);
    }

    /// <summary>
    /// Each press gets a frame of its own, so five presses count as five steps and not as one. Zero
    /// presses step no frame at all.
    /// </summary>
    private static void Press(HeadlessDriver host, Key key, int times = 1, bool shift = false)
    {
        for (var i = 0; i < times; i++)
        {
            if (shift)
            {
                // Shift goes down again for every press and before the frame is stepped, so that
                // the aim reads both keys in the same frame.
                host.PressKey(Key.Shift);
            }
            host.PressKey(key);
            host.StepFrames(1);
        }
    }

    /// <summary>Degrees from straight up, positive to the right, of a direction in the plane.</summary>
    private static float FromUp(Vector2 d) => Angles.ToDegrees(MathF.Atan2(d.X, d.Y));

    /// <summary>
    /// A plain press turns the aim by 1° and one with Shift by 0.25°, so three shifted presses to
    /// the left give -0.75°. Eighty-five plain presses would reach 85° but stop at 80° from
    /// upright.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1f)]
    [InlineData(false, -4, -4f)]
    [InlineData(true, 1, 0.25f)]
    [InlineData(true, -3, -0.75f)]
    // Held past the flattest allowed shot, the aim stops at 10° above the horizontal.
    [InlineData(false, 85, 80f)]
    [InlineData(false, -85, -80f)]
    public void Each_press_turns_the_laser_by_the_step_and_the_aim_stops_at_the_flattest_allowed_shot(bool shift, int presses, float degrees)
    {
        using var s = Boot();
        Press(s.Host, presses > 0 ? Key.Right : Key.Left, System.Math.Abs(presses), shift);

        Assert.Equal(degrees, s.Keys.Angle, 3);
        // The transform turns the opposite way to the key angle, which is positive to the right,
        // hence the changed sign.
        Assert.Equal(-degrees, s.Laser.Transform.Rotation, 3);
        var line = s.Laser.line!;
        var drawn = (line.GetPosition(1) - line.GetPosition(0)).XY();
        Assert.True(drawn.Length() > 0.5f, "the laser shows the aim");
        Assert.Equal(degrees, FromUp(drawn), 2);
        Assert.False(s.Head.isForceAdded);
        Assert.True(s.Host.Runtime.Game.CanTakeInput);
    }

    /// <summary>
    /// The expected angle is measured from the x axis and equals 90° minus the aim: 20 presses to
    /// the left are -20° and give 110°, 7 to the right give 83°.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, -20, 110f)]
    [InlineData(Key.Space, 7, 83f)]
    [InlineData(Key.Enter, 0, 90f)]
    public void A_shot_key_fires_the_head_ball_along_the_aim_and_closes_input_as_a_touch_end_would(Key shot, int presses, float thetaFromX)
    {
        using var s = Boot();
        if (presses == 0)
        {
            // With no aim showing the first shot key only shows it.
            Press(s.Host, shot);
            Assert.False(s.Head.isForceAdded);
            Assert.NotEqual(s.Laser.line!.GetPosition(0), s.Laser.line.GetPosition(1));
        }
        // With zero presses this does nothing, and the next line is then the second shot key, the
        // one that fires.
        Press(s.Host, presses > 0 ? Key.Right : Key.Left, System.Math.Abs(presses));
        Press(s.Host, shot);

        Assert.True(s.Head.isForceAdded);
        Assert.False(s.Host.Runtime.Game.CanTakeInput);
        Assert.Equal(s.Laser.line!.GetPosition(0), s.Laser.line.GetPosition(1));
        var velocity = s.Head.GetComponent<Rigidbody2D>()!.Velocity;
        Assert.Equal(Ball.ShotSpeed, velocity.Length(), 1);
        Assert.Equal(thetaFromX, Angles.ToDegrees(MathF.Atan2(s.Head.velocityY, s.Head.velocityX)), 3);

        // The children follow along the same line, and keys fire nothing more while the balls are out.
        s.Host.StepSeconds(0.5f);
        var first = s.Head.Transform.GetChild(0).GameObject.GetComponent<ChildBall>()!;
        Assert.True(first.isForceAdded);
        Assert.Equal(thetaFromX, Angles.ToDegrees(MathF.Atan2(first.velocityY, first.velocityX)), 3);
        // Counted after the first shot, so the later comparison shows that another Enter adds
        // none.
        var shots = s.Head.Shots;
        Press(s.Host, Key.Enter);
        Assert.Equal(shots, s.Head.Shots);
    }

    [Fact]
    public void Escape_pauses_and_the_keys_aim_nothing_until_play_resumes()
    {
        using var s = Boot();
        Press(s.Host, Key.Escape);
        Assert.True(s.Manager.Dialogs.Pause!.ActiveSelf);
        Press(s.Host, Key.Right, 3);
        Press(s.Host, Key.Enter);
        Assert.Equal(0, s.Keys.Angle);
        Assert.False(s.Head.isForceAdded);

        s.Manager.Dialogs.ResumeGame();
        // Resuming need not open input at once, so the test waits for it. The single press then
        // gives exactly 1°, which shows that the three made during the pause were not saved up.
        s.Host.RunUntil(() => s.Host.Runtime.Game.CanTakeInput, 2 * Second);
        Press(s.Host, Key.Right);
        Assert.Equal(1f, s.Keys.Angle, 3);
    }

    [Fact]
    public void The_recall_is_offered_once_the_chain_is_out_and_ends_the_turn_once_with_one_board_step()
    {
        using var s = Boot();
        var recall = s.Host.Runtime.FindComponents<BallRecall>().Single();
        var board = s.Host.Runtime.Find(ObjectNames.GeneratedBoard)!.Transform;
        var boardY = board.Position.Y;
        Press(s.Host, Key.Right, 3);
        Press(s.Host, Key.Enter);
        s.Host.StepFrames(1);
        Assert.False(recall.Offered);
        // The balls are flying but the recall is not yet on offer, so this call must leave the
        // turn running.
        recall.BringBallsHome();
        Assert.True(s.Head.TurnInPlay, "a recall before it is offered does nothing");

        s.Host.RunUntil(() => VolleyControls.IsShown(recall.Control), 30 * Second);
        // Offered after its seconds of flight, or once the last child has left, whichever comes later.
        Assert.InRange(s.Head.FlightSeconds, BallRecall.OfferAfter, BallRecall.OfferAfter + 0.5f);
        Assert.Equal(HundredBallsScene.ChildCount, s.Head.ChildrenLaunched);
        Assert.True(s.Head.BallsOut);

        // The second call must change nothing: below, the log may hold only one recall line and
        // the board may have moved by only one step.
        recall.BringBallsHome();
        recall.BringBallsHome();
        s.Host.RunUntil(() => s.Host.Runtime.Game.CanTakeInput, Second);
        // Leaves the board time to finish its glide before its height is compared.
        s.Host.StepSeconds(3);

        var called = Assert.Single(s.Host.LogLines.Lines, l => l.StartsWith("Balls called home: ", StringComparison.Ordinal));
        Assert.True(int.Parse(called["Balls called home: ".Length..], CultureInfo.InvariantCulture) > 0, called);
        Assert.Equal(boardY - BoardStepper.GeneratedStep, board.Position.Y, 3);
        Assert.False(s.Head.TurnInPlay);
        Assert.False(s.Head.BallsOut);
        Assert.True(Vector2.Distance(s.Head.StartPosition, s.Head.Transform.Position.XY()) < 1e-3f, $"the head ball stands at {s.Head.Transform.Position}");
        Assert.Equal($"x{HundredBallsScene.ChildCount + 1}", s.Head.CountLabel!.Text);
        Assert.False(VolleyControls.IsShown(recall.Control));
        Assert.True(s.Host.Runtime.Game.CanTakeInput);
    }

    [Fact]
    public void A_volley_at_1x_4x_and_the_automatic_speed_ends_with_the_same_board_at_the_same_game_frame()
    {
        var reference = PlayOneVolley("1x");
        // The automatic speed reaches 4× only after 3 s and a further 7 s of game time, so a turn
        // shorter than that would leave its last stage untested.
        Assert.True(reference.TurnFrames > 10.5 * Second, $"the volley is long enough for every speed to come into play ({reference.TurnFrames} frames)");
        foreach (var mode in new[] { "4x", "auto" })
        {
            var run = PlayOneVolley(mode);
            // Speed changes how many game frames fit into a shown one, never what happens in them,
            // so end frame, board and score must match exactly.
            Assert.Equal(reference.TurnEndFrame, run.TurnEndFrame);
            Assert.Equal(reference.Board, run.Board);
            Assert.Equal(reference.Score, run.Score);
            // For a turn of 1200 game frames, 4× needs 300 shown frames. The automatic speed needs
            // 180 + 210 + 150 = 540.
            var expectedTicks = mode == "4x"
                ? reference.TurnFrames / 4
                // 3 s at 1×, 7 s at 2×, the rest at 4×.
                : (3 * Second) + (7 * Second / 2) + ((reference.TurnFrames - (10 * Second)) / 4);
            // The margin takes up the whole-number divisions and the frame that the 4× run plays
            // before its speed is changed.
            Assert.InRange(run.Ticks, expectedTicks - 3, expectedTicks + 3);
        }
    }

    /// <summary>Notes the exact game frame at which the head ball's turn ends, whatever the frames per shown frame.</summary>
    private sealed class TurnWatch : Behaviour
    {
        public Ball? Head;
        /// <summary>
        /// Stays at -1 until the turn has ended. Only the first end is kept, so the waiting loop
        /// can test for zero or more.
        /// </summary>
        public long EndedAt = -1;
        private bool wasInPlay;

        /// <summary>
        /// Looks for the step from in play to not in play. The frames before the shot therefore do
        /// not count as an end, nor does the time before Head is set.
        /// </summary>
        protected override void LateUpdate()
        {
            var inPlay = Head is { TurnInPlay: true };
            if (wasInPlay && !inPlay && EndedAt < 0)
            {
                EndedAt = Runtime.FrameCount;
            }
            wasInPlay = inPlay;
        }
    }

    /// <summary>
    /// TurnEndFrame and TurnFrames count game frames, while Ticks counts the shown frames spent
    /// waiting for the end.
    /// </summary>
    private sealed record VolleyRun(string Board, int Score, long TurnEndFrame, long TurnFrames, int Ticks);

    /// <summary>
    /// Seed and aim are the same for every mode, so the speed is the only difference between runs.
    /// </summary>
    private static VolleyRun PlayOneVolley(string mode)
    {
        using var s = Boot(seed: 5);
        s.Host.Host.HonoursFastForward = true;
        // Off for "1x" as well as "4x", so the reference run never speeds up by itself.
        GameSettings.SetFastForward(s.Host.Runtime.Preferences, mode == "auto");
        var watch = s.Head.GameObject.AddComponent<TurnWatch>();
        watch.Head = s.Head;
        var speed = s.Host.Runtime.FindComponents<VolleySpeed>().Single();
        Press(s.Host, Key.Left, 25);
        Press(s.Host, Key.Enter);
        var shotAt = s.Host.Runtime.FrameCount;
        if (mode == "4x")
        {
            s.Host.StepFrames(1);
            // Two changes take the speed from 1× up to 4×.
            speed.ChangeSpeed();
            speed.ChangeSpeed();
        }
        var ticks = s.Host.RunUntil(() => watch.EndedAt >= 0, 100 * Second);
        // The board's glide, at 1× once the turn is over.
        s.Host.RunUntil(() => s.Host.Runtime.FrameCount >= watch.EndedAt + (2 * Second), 3 * Second);
        // Blocks that are hidden or about to be destroyed are left out. Sorting the entries and
        // fixing their format makes two equal boards give equal text, whatever order the blocks
        // are found in.
        var board = string.Join(" ", s.Host.Runtime.FindComponents<Block>()
            .Where(b => !b.GameObject.IsDestroyPending && b.GameObject.ActiveInHierarchy)
            .Select(b => string.Create(CultureInfo.InvariantCulture, $"{b.Transform.Position.X:0.000},{b.Transform.Position.Y:0.000}:{b.scoreValue}"))
            .Order(StringComparer.Ordinal));
        return new VolleyRun(board, s.Manager.CurrentScore, watch.EndedAt, watch.EndedAt - shotAt, ticks);
    }
}
