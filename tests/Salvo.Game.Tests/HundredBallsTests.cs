/*
 * Plays the hundred-balls scene by pressing, moving and lifting a pointer at world points, and
 * checks the shot, the chain of children, the turn's end, the laser line and the score target.
 * Boot returns a host that already takes input, together with the head ball and the manager. Tap
 * makes one shot, and most of the longer tests then wait on a condition that also records what
 * happens in each frame. A touch counts by where it begins: inside the play band it aims and can
 * shoot, outside it neither draws a line nor fires.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The hundred-balls scene, played through the pointer as a player would.</summary>
public class HundredBallsTests
{
    /// <summary>A point of the play band straight above the head ball's spot, where nothing is in the way.</summary>
    private static readonly Vector3 Above = new(0, 0, 0);

    /// <summary>
    /// The tuple does not dispose the host, so each caller must put it in a using variable of its
    /// own. Input has to be open before the first touch, hence the wait.
    /// </summary>
    private static (HeadlessDriver host, Ball head, LevelFlow manager) Boot(int seed = 1)
    {
        var host = GameHost.Boot(SceneIndex.HundredBalls, seed);
        host.RunUntil(() => host.Runtime.Game.CanTakeInput, 120);
        var manager = host.Runtime.Game.Manager!;
        return (host, manager.HeadBallObject!.GetComponent<Ball>()!, manager);
    }

    /// <summary>
    /// Follows the transform's order, which is also that of the ids: index 5 is the child with id
    /// 6.
    /// </summary>
    private static ChildBall[] Children(Ball head) =>
        [.. head.Transform.Children.Select(c => c.GameObject.GetComponent<ChildBall>()!)];

    /// <summary>Presses at <paramref name="world"/> and lifts the finger in the next frame.</summary>
    private static void Tap(HeadlessDriver host, Vector3 world)
    {
        // Press and lift need a frame each, because the laser must have taken up the touch before
        // its end can fire the ball.
        host.PointerDownWorld(world);
        host.StepFrames(1);
        host.PointerUpWorld(world);
        host.StepFrames(1);
    }

    [Fact]
    public void A_hundred_balls_put_down_on_the_floor_make_no_sound_until_one_is_fired()
    {
        // Starts in the menu so that the sound history is already on when the balls are put down.
        // Booting straight into the scene would miss those first frames.
        using var host = GameHost.Boot(SceneIndex.MainMenu);
        host.Runtime.Audio.KeepHistory = true;

        host.Runtime.Scenes.Load(SceneIndex.HundredBalls);
        host.StepFrames(30);

        Assert.Equal(0, host.Runtime.Audio.HistoryCount(SoundBank.BallHit.Name));
    }

    [Fact]
    public void The_scene_holds_a_hundred_balls_whose_child_ids_chain_through_every_child()
    {
        var (host, head, manager) = Boot();
        using var _ = host;

        var children = Children(head);
        Assert.Equal(ObjectNames.HeadBall, head.Name);
        Assert.Equal(HundredBallsScene.ChildCount + 1, children.Length + 1);
        // The ids must run from 1 to the number of children with no gap or repeat.
        Assert.Equal(Enumerable.Range(1, children.Length), children.Select(c => c.childId));
        Assert.Equal("x100", head.CountLabel!.Text);
        Assert.Equal(50, host.Runtime.Game.Visit.Level);
        Assert.Equal("Top Bar", manager.Score.HundredScoreText!.Transform.Parent!.GameObject.Name);
        Assert.Equal(BoardGenerator.GridSize * BoardGenerator.GridSize, host.Runtime.Game.BlocksAdded.Count);
    }

    /// <summary>
    /// A touch level with the ball or below it is turned round by half a circle, and the result is
    /// held between 10° and 170°. For (1, -1) the direction is -45°, which becomes 135°. For (-2,
    /// 0) it is 180°, which becomes 0° and is raised to 10°.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f, 10f)]
    [InlineData(2f, 0f, 170f)]
    [InlineData(-3.5f, 0.05f, 170f)]
    [InlineData(3.5f, 0.05f, 10f)]
    [InlineData(0f, 3f, 90f)]
    [InlineData(0f, -3f, 90f)]
    [InlineData(-1f, 1f, 135f)]
    [InlineData(1f, -1f, 135f)]
    public void The_shot_angle_flies_away_from_a_touch_level_or_below_towards_one_above_and_never_flatter_than_10_degrees(float dx, float dy, float expected)
    {
        // The ball stands off centre, so the angle comes out right only if it is taken from the
        // offset between ball and touch.
        var ball = new Vector2(0.3f, -4.64f);
        Assert.Equal(expected, Ball.ShotAngle(ball, ball + new Vector2(dx, dy)), 3);
    }

    [Fact]
    public void The_touch_end_that_shoots_also_closes_input_and_the_head_ball_leaves_at_full_speed()
    {
        var (host, head, _) = Boot();
        using var _h = host;
        var laser = host.Runtime.FindComponents<AimLaser>().Single();

        var target = head.Transform.Position + new Vector3(-2, 4, 0);
        host.PointerDownWorld(target);
        host.StepFrames(1);
        Assert.True(laser.hasTouched);
        host.PointerUpWorld(target);
        host.StepFrames(1);

        // The head ball read the touch end before the laser shut the gate on it.
        Assert.True(head.isForceAdded);
        Assert.False(host.Runtime.Game.CanTakeInput);
        Assert.False(laser.hasTouched);
        // A line whose two ends meet is how the laser shows nothing.
        Assert.Equal(laser.line!.GetPosition(0), laser.line.GetPosition(1));
        var velocity = head.GetComponent<Rigidbody2D>()!.Velocity;
        Assert.Equal(Ball.ShotSpeed, velocity.Length(), 1);
        // Both directions are brought to length one, so only the heading is compared here; the
        // speed was checked just before.
        Assert.True(Vector2.Distance(VectorMath.Normalized(new Vector2(-2, 4)), VectorMath.Normalized(velocity)) < 0.03f, $"velocity {velocity}");
        Assert.Equal("x0", head.CountLabel!.Text);
    }

    [Fact]
    public void A_touch_that_ends_outside_the_band_shoots_nothing_and_leaves_input_open()
    {
        var (host, head, _) = Boot();
        using var _h = host;

        // The two taps miss the band on either side, first below it and then above it.
        Tap(host, new Vector3(0, -4.2f, 0));
        Tap(host, new Vector3(1, 4.6f, 0));
        host.StepFrames(10);

        Assert.False(head.isForceAdded);
        Assert.True(host.Runtime.Game.CanTakeInput);
        Assert.All(Children(head), c => Assert.False(c.isForceAdded));
    }

    [Fact]
    public void Each_child_leaves_from_where_it_stands_one_link_of_at_least_0_07_s_after_the_one_before()
    {
        var (host, head, _) = Boot();
        using var _h = host;
        var children = Children(head);
        var start = head.Transform.Position;
        // Holds the seconds from the shot to each child's launch, with the launch positions in the
        // map beside it.
        var left = new Dictionary<ChildBall, float>();
        var from = new Dictionary<ChildBall, Vector3>();

        Tap(host, Above);
        var shotAt = host.Runtime.Time.GameTime;
        // The condition runs as a probe in every frame. Only the first sighting of a child is
        // stored, since it keeps moving afterwards. Links of at most about 0.087 s bring the whole
        // chain out in under 9 s, well inside the 12 s limit.
        host.RunUntil(() =>
        {
            foreach (var c in children)
            {
                if (c.isForceAdded && !left.ContainsKey(c))
                {
                    left[c] = host.Runtime.Time.GameTime - shotAt;
                    from[c] = c.Transform.Position;
                }
            }
            return left.Count == children.Length;
        }, 60 * 12);

        var frame = HeadlessHost.FrameTime;
        for (var i = 0; i < children.Length; i++)
        {
            // The first child's link is counted from the shot itself.
            var previous = i == 0 ? 0f : left[children[i - 1]];
            var link = left[children[i]] - previous;
            // A launch can only fall on a frame. At 60 a second, 0.07 s lies between the fourth
            // frame and the fifth, so a link may run over by up to one frame but may not be short.
            Assert.InRange(link, Ball.ChainInterval - 1e-4f, Ball.ChainInterval + frame + 1e-4f);
        }
        // The waiting children stood on the start point while the ones before them flew.
        Assert.All(children.Take(40), c => Assert.True(Vector3.Distance(start, from[c]) < 0.05f, $"{c.Name} left from {from[c]}"));
    }

    [Fact]
    public void Balls_down_breaks_the_chain_stacks_every_ball_on_the_start_and_opens_input_0_3_s_later()
    {
        var (host, head, manager) = Boot();
        using var _h = host;
        var children = Children(head);

        Tap(host, new Vector3(1.5f, 0, 0));
        // Ten children out and 20 frames more leave the chain well under way but far from
        // finished.
        host.RunUntil(() => children.Count(c => c.isForceAdded) >= 10, 120);
        host.StepFrames(20);
        // Compared with the full number further down: had every child already left, finding that
        // no more leave would prove nothing.
        var launched = children.Count(c => c.isForceAdded);
        manager.CallBallsDown();

        // No frame is stepped after the call, so the recall must have stacked the balls at once
        // and not by a glide.
        Assert.True(host.Runtime.Game.BallsRecalling);
        var start = new Vector3(head.StartPosition, 0);
        Assert.True(Vector3.Distance(start, head.Transform.Position) < 1e-4f);
        Assert.All(children, c =>
        {
            Assert.False(c.isForceAdded);
            Assert.True(Vector3.Distance(start, c.Transform.Position) < 1e-4f, $"{c.Name} at {c.Transform.Position}");
        });
        // The two steps reach 0.28 s and then 0.32 s, which puts the opening of input between
        // them, around 0.3 s.
        host.StepSeconds(0.28f);
        Assert.False(host.Runtime.Game.CanTakeInput);
        host.StepSeconds(0.04f);
        Assert.True(host.Runtime.Game.CanTakeInput);
        Assert.False(host.Runtime.Game.BallsRecalling);
        Assert.Equal(children.Length, host.Runtime.Game.ChainCount);

        // The chain stays broken: no further child leaves.
        host.StepSeconds(1f);
        Assert.All(children, c => Assert.False(c.isForceAdded));
        Assert.True(launched < children.Length);
        Assert.Equal("x100", head.CountLabel!.Text);

        // Called down in mid-flight, the chain flies and lands as before at the next shot.
        Tap(host, new Vector3(-0.7f, 0, 0));
        host.RunUntil(() => head.AllGathered, 60 * 60);
    }

    [Fact]
    public void The_label_reads_x0_after_the_shot_then_counts_up_from_2_and_a_child_still_flying_glides_as_soon_as_it_lands()
    {
        var (host, head, _) = Boot();
        using var _h = host;
        var children = Children(head);
        // Takes a text only when it differs from the last one, so it lists the label's changes in
        // order.
        var labels = new List<string>();
        ChildBall? lateLander = null;
        // This and the next field hold frame numbers, with -1 for an event not seen yet.
        var landedAt = -1;
        var gatheredAt = -1;

        Tap(host, new Vector3(-1f, 0, 0));
        // Follows one child through three stages, each waiting for the one before: still flying
        // when the head ball is down, landed, and gathered.
        host.RunUntil(() =>
        {
            var text = head.CountLabel!.Text;
            if (labels.Count == 0 || labels[^1] != text)
            {
                labels.Add(text);
            }
            var frame = (int)host.Runtime.Time.FrameCount;
            if (lateLander is null && head.isGrounded)
            {
                // Launched but without canMove means still in the air. If no child qualifies in
                // this frame, the search goes on in the next.
                lateLander = children.FirstOrDefault(c => c.isForceAdded && !c.canMove);
            }
            if (lateLander is not null && landedAt < 0 && lateLander.canMove)
            {
                landedAt = frame;
            }
            if (lateLander is not null && landedAt >= 0 && gatheredAt < 0 && !lateLander.isForceAdded)
            {
                // Gathering clears isForceAdded, and by then the child must stand exactly on the
                // head ball, its parent.
                gatheredAt = frame;
                Assert.Equal(Vector3.Zero, lateLander.Transform.LocalPosition);
            }
            return head.AllGathered;
        }, 60 * 60);

        Assert.Equal("x0", labels[0]);
        // The head ball is the first one counted, so the first child home gives x2. Since no
        // number may be missing, no two children may be counted within one frame.
        Assert.Equal(Enumerable.Range(2, children.Length).Select(n => "x" + n), labels.Skip(1));
        Assert.NotNull(lateLander);
        // Five frames of glide, then counted in the sixth.
        Assert.InRange(gatheredAt - landedAt, 5, 6);
    }

    [Fact]
    public void A_turn_ends_by_itself_once_every_ball_is_back_and_the_board_steps_one_row()
    {
        var (host, head, _) = Boot();
        using var _h = host;
        var board = host.Runtime.Find(ObjectNames.GeneratedBoard)!;
        var before = board.Transform.Position.Y;

        Tap(host, new Vector3(0.7f, 0, 0));
        host.RunUntil(() => head.AllGathered, 60 * 60);
        host.RunUntil(() => host.Runtime.Game.CanTakeInput, 60);
        // Input opens before the board has come to rest, so its height is read only after this
        // pause.
        host.StepSeconds(1.5f);

        Assert.False(head.TurnInPlay);
        Assert.Equal(before - BoardStepper.GeneratedStep, board.Transform.Position.Y, 3);

        // The next turn, shot after the recall put every ball back, ends the same way.
        Tap(host, new Vector3(-0.7f, 0, 0));
        host.RunUntil(() => head.AllGathered, 60 * 60);
        host.RunUntil(() => host.Runtime.Game.CanTakeInput, 60);
        // Both turns must have ended because the balls came back, not because the time limit cut
        // them short.
        Assert.DoesNotContain(host.LogLines.Lines, l => l.Contains("Turn cut short"));
    }

    [Fact]
    public void A_ball_that_never_comes_down_cannot_hold_the_turn_past_its_time_limit()
    {
        var (host, head, _) = Boot();
        using var _h = host;
        var stuck = Children(head)[5];

        Tap(host, Above);
        host.RunUntil(() => stuck.isForceAdded, 120);
        // The child needs a few frames of flight, so that it is stopped in the air and not at the
        // start point.
        host.StepFrames(10);
        // Held in the air for good, as a ball wedged where nothing moves it would be.
        stuck.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Kinematic;
        // Gravity no longer pulls on a kinematic body, but the speed it had could still carry it,
        // so that is cleared too.
        stuck.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;

        // The wait allows two seconds beyond the turn's limit, and running out of it would mean
        // that the turn is stuck.
        var frames = host.RunUntil(() => host.Runtime.Game.CanTakeInput, (int)((Ball.TurnTimeLimit + 2) * 60));

        // Counting starts only when the sixth child has been out for ten frames, about 0.7 s into
        // the turn, so the lower bound is one second under the limit.
        Assert.True(frames >= (Ball.TurnTimeLimit - 1) * 60, $"ended after {frames} frames");
        Assert.Contains(host.LogLines.Lines, l => l.Contains("Turn cut short after 60 s"));
        Assert.False(head.TurnInPlay);
    }

    [Fact]
    public void A_touch_that_begins_outside_the_band_turns_the_laser_but_draws_no_line()
    {
        var (host, _, _) = Boot();
        using var _h = host;
        var laser = host.Runtime.FindComponents<AimLaser>().Single();
        // The end of the line before any touch, which must still be the same afterwards.
        var collapsed = laser.line!.GetPosition(1);

        // The press is below the band and the move goes into it. The laser turns towards the
        // finger, but hasTouched stays false because the touch did not begin inside.
        host.PointerDownWorld(new Vector3(2, -4.3f, 0));
        host.StepFrames(1);
        host.PointerMoveWorld(new Vector3(2, 1, 0));
        host.StepFrames(3);

        Assert.False(laser.hasTouched);
        Assert.Equal(collapsed, laser.line.GetPosition(1));
        var toFinger = VectorMath.Normalized(new Vector2(2, 1) - laser.Transform.Position.XY());
        Assert.True(Vector2.Distance(toFinger, laser.Up) < 1e-3f, $"up {laser.Up}");
    }

    [Fact]
    public void A_touch_that_begins_inside_the_band_and_leaves_it_keeps_the_line_along_its_last_direction()
    {
        var (host, _, _) = Boot();
        using var _h = host;
        var laser = host.Runtime.FindComponents<AimLaser>().Single();
        var origin = laser.Transform.Position.XY();

        host.PointerDownWorld(new Vector3(-1, 0, 0));
        host.StepFrames(1);
        host.PointerMoveWorld(new Vector3(1.5f, 1, 0));
        host.StepFrames(2);
        // Read after the last move inside the band, as the value the line must keep.
        var end = laser.line!.GetPosition(1).XY();
        host.PointerMoveWorld(new Vector3(3, -4.4f, 0));
        host.StepFrames(3);

        Assert.True(laser.hasTouched);
        // Compared exactly, since the line may not follow the finger at all once it is outside.
        Assert.Equal(end, laser.line.GetPosition(1).XY());
        Assert.True(Vector2.Distance(VectorMath.Normalized(new Vector2(1.5f, 1) - origin), VectorMath.Normalized(end - origin)) < 1e-3f);
        Assert.True(host.Runtime.Game.CanTakeInput);
    }

    // The finger leaves the band, over the top bar or down onto the ball's strip, and is lifted
    // there: the shot goes along the laser's last line, and nothing of the line is left.
    [Theory]
    [InlineData(4.6f)]
    [InlineData(-4.4f)]
    public void A_touch_that_begins_inside_the_band_and_is_lifted_outside_it_shoots_along_the_lasers_last_line(float liftedAtY)
    {
        var (host, head, _) = Boot();
        using var _h = host;
        var laser = host.Runtime.FindComponents<AimLaser>().Single();
        var aim = new Vector3(-1.5f, 1, 0);

        host.PointerDownWorld(new Vector3(1, 0, 0));
        host.StepFrames(1);
        host.PointerMoveWorld(aim);
        host.StepFrames(2);
        // The heading the player saw, kept now because the shot will collapse the line.
        var shown = VectorMath.Normalized(laser.line!.GetPosition(1).XY() - laser.Transform.Position.XY());
        host.PointerMoveWorld(new Vector3(2.5f, liftedAtY, 0));
        host.StepFrames(2);
        // Leaving the band must not fire by itself; only the lift does.
        Assert.False(head.isForceAdded);
        host.PointerUpWorld(new Vector3(2.5f, liftedAtY, 0));
        host.StepFrames(1);

        Assert.True(head.isForceAdded);
        Assert.Equal(1, head.Shots);
        Assert.False(host.Runtime.Game.CanTakeInput);
        Assert.False(laser.hasTouched);
        Assert.Equal(laser.line.GetPosition(0), laser.line.GetPosition(1));
        var heading = VectorMath.Normalized(head.GetComponent<Rigidbody2D>()!.Velocity);
        // ShotAngle counts from the x axis. Taking it from 90° gives the angle from upright, whose
        // sine is x and cosine y: 135° becomes -45°, which points up and to the left.
        var expected = Angles.SinCosDegrees(90f - Ball.ShotAngle(head.Transform.Position.XY(), aim.XY()));
        // The margin is wider than in the next check, because the line starts at the laser while
        // the shot is worked out from the ball.
        Assert.True(Vector2.Distance(shown, heading) < 0.03f, $"heading {heading}, the laser showed {shown}");
        Assert.True(Vector2.Distance(new Vector2(expected.Sin, expected.Cos), heading) < 1e-3f, $"heading {heading}");
    }

    // Escape pauses while the finger is down, and it is lifted over the pause dialog.
    [Fact]
    public void A_touch_lifted_while_the_pause_dialog_is_up_shoots_nothing_and_leaves_no_line()
    {
        var (host, head, _) = Boot();
        using var _h = host;
        var laser = host.Runtime.FindComponents<AimLaser>().Single();
        host.PointerDownWorld(new Vector3(-1, 1, 0));
        host.StepFrames(2);
        Assert.True(laser.hasTouched);

        host.PressKey(Key.Escape);
        host.StepFrames(2);
        // The lift comes while the dialog is open, so the aim has to be dropped without a shot.
        // The second Escape then closes the dialog.
        host.PointerUpWorld(new Vector3(-1, 1, 0));
        host.StepFrames(1);
        host.PressKey(Key.Escape);
        host.RunUntil(() => host.Runtime.Game.CanTakeInput, 120);
        // A touch end held back by the pause would show up as a shot in these frames.
        host.StepFrames(5);

        Assert.False(laser.hasTouched);
        Assert.Equal(laser.line!.GetPosition(0), laser.line.GetPosition(1));
        Assert.False(head.isForceAdded);
        Assert.Equal(0, head.Shots);
    }

    /// <summary>
    /// The tag alone decides whether the ray stops, since the obstacle is the same in every row.
    /// </summary>
    [Theory]
    [InlineData(Tags.Block, false)]
    [InlineData(Tags.ColliderForcer, false)]
    [InlineData(Tags.Ball, true)]
    [InlineData("Untagged", true)]
    public void The_laser_line_ends_on_the_first_block_or_wall_and_runs_full_range_through_anything_else(string tag, bool fullRange)
    {
        var (host, _, _) = Boot();
        using var _h = host;
        var laser = host.Runtime.FindComponents<AimLaser>().Single();
        var origin = laser.Transform.Position.XY();
        // Something in the way, on a layer the ray looks at, well below the board.
        var obstacle = new GameObject(host.Runtime, "Obstacle") { Tag = tag, Layer = 0 };
        obstacle.Transform.Position = new Vector3(origin + new Vector2(0, 2), 0);
        obstacle.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
        obstacle.AddComponent<BoxCollider2D>().Size = Vector2.One;
        // One frame puts the new collider in place before the laser looks for it.
        host.StepFrames(1);

        host.PointerDownWorld(new Vector3(origin + new Vector2(0, 3), 0));
        host.StepFrames(1);
        host.PointerMoveWorld(new Vector3(origin + new Vector2(0, 3), 0));
        host.StepFrames(2);

        var end = laser.line!.GetPosition(1).XY();
        // The box is one unit scaled to 0.4 and centred 2 above the laser, so its lower face is at
        // 2 - 0.2 = 1.8.
        var expected = fullRange ? origin + new Vector2(0, laser.range) : origin + new Vector2(0, 1.8f);
        Assert.True(Vector2.Distance(expected, end) < 0.01f, $"line ends at {end}");
    }

    [Fact]
    public void Reaching_1500_shows_the_target_dialog_once_adds_3_stars_once_and_stops_the_balls()
    {
        var (host, head, manager) = Boot();
        using var _h = host;
        // Taken before the target is reached, so that the reward is measured as a difference and
        // not as a fixed total.
        var balance = PlayerProgress.GetTotalStarGainValu(host.Runtime.Preferences);
        Tap(host, Above);
        host.StepSeconds(0.5f);

        // Adds the target in one go, with balls in flight, so there is something to stop.
        manager.Score.Add(LevelFlow.HundredBallsTarget);
        host.StepFrames(1);

        Assert.True(manager.Dialogs.HundredTarget!.ActiveSelf);
        Assert.Equal("1500", manager.Score.HundredScoreText!.Value);
        Assert.Equal(balance + 3, PlayerProgress.GetTotalStarGainValu(host.Runtime.Preferences));
        Assert.False(head.BallsOut);
        // More points past the target, with the dialog then closed by hand, would reveal a second
        // showing or a second reward during the next 3 s.
        manager.Score.Add(20);
        manager.Dialogs.HundredTarget.SetActive(false);
        host.StepSeconds(3f);
        Assert.False(manager.Dialogs.HundredTarget.ActiveSelf);
        // Closing the dialog is not enough to play on: input stays shut.
        Assert.False(host.Runtime.Game.CanTakeInput);
        Assert.Equal(balance + 3, PlayerProgress.GetTotalStarGainValu(host.Runtime.Preferences));
    }

    [Fact]
    public void Replay_from_the_target_dialog_starts_the_mode_afresh()
    {
        var (host, _, manager) = Boot();
        using var _h = host;
        manager.Score.Add(LevelFlow.HundredBallsTarget);
        host.StepFrames(1);

        manager.PlayHundredBallsAgain();
        // The scene is replaced within these frames, and only then does waiting for input concern
        // the new one.
        host.StepFrames(2);
        host.RunUntil(() => host.Runtime.Game.CanTakeInput, 120);

        // The manager has to be fetched again, because the reloaded scene has its own and the old
        // reference still points at the finished game.
        var fresh = host.Runtime.Game.Manager!;
        Assert.NotSame(manager, fresh);
        Assert.Equal(SceneIndex.HundredBalls, host.Runtime.Scenes.ActiveBuildIndex);
        Assert.False(fresh.Dialogs.HundredTarget!.ActiveSelf);
        Assert.Equal(0, fresh.CurrentScore);
    }
}
