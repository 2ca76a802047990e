/*
 * Plays whole turns in a headless level and checks the launcher from aim to turn end: which
 * directions it accepts, how the stock leaves ball by ball, how the balls come home and what the
 * next turn starts with. Pointer tests go down, move and up with frames stepped between, because
 * input takes effect as frames run; Shoot does an aim and release in one call. RunUntil then steps
 * frames until a condition holds, within a limit. Results are read from the launcher, its line,
 * dots and label, and from the game's counters. Each test has its own host, so no turn carries
 * over into another test.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class LauncherTests
{
    /// <summary>
    /// Three frames make the twentieth of a second at 60 frames a second, so ball number i has to
    /// appear exactly 3 × i frames after the release.
    /// </summary>
    [Fact]
    public void A_release_fires_the_whole_stock_a_twentieth_of_a_second_apart_along_one_direction()
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;
        var stock = launcher.Stock;
        var direction = VectorMath.Normalized(new Vector2(0.3f, 1f));
        var firedAtFrame = new Dictionary<LaunchedBall, long>();
        var headings = new Dictionary<LaunchedBall, Vector2>();
        var labels = new List<string>();

        host.Shoot(launcher, direction);
        // Taken before any further frame is stepped: the first ball must already be out, at offset
        // 0, which is why Observe also runs once before the loop.
        var releaseFrame = host.Runtime.Time.FrameCount;
        Assert.False(launcher.BallSprite!.Enabled);
        // Notes the frame in which a ball is first visible and, exactly one frame later, its
        // heading. It has to run after every single frame, or a heading is missed. A label is
        // added only when the text changes, so the list holds the countdown without repeats.
        void Observe()
        {
            foreach (var b in launcher.Balls)
            {
                if (b.BallRenderer!.Enabled && !firedAtFrame.ContainsKey(b))
                {
                    firedAtFrame[b] = host.Runtime.Time.FrameCount;
                }
                else if (firedAtFrame.TryGetValue(b, out var at) && host.Runtime.Time.FrameCount == at + 1)
                {
                    headings[b] = VectorMath.Normalized(b.Body!.Velocity);
                }
            }
            if (labels.Count == 0 || labels[^1] != launcher.StockText!.Text)
            {
                labels.Add(launcher.StockText!.Text);
            }
        }
        Observe();
        host.RunUntil(() =>
        {
            Observe();
            return firedAtFrame.Count == stock;
        }, stock * 3 + 10);

        var frames = launcher.Balls.Take(stock).Select(b => firedAtFrame[b] - releaseFrame).ToArray();
        // The offsets must read 0, 3, 6 and so on, in the order of the Balls list. The label drops
        // as a ball leaves, so a stock of 80 shows x79 first and x0 last, never x80.
        Assert.Equal(Enumerable.Range(0, stock).Select(i => (long)(i * 3)), frames);
        Assert.Equal(Enumerable.Range(0, stock).Select(i => "x" + (stock - 1 - i)), labels);
        Assert.True(launcher.IdleChildren!.ActiveSelf);
        // The last ball was only just seen, and its heading is due one frame later, so one more
        // frame and one more look complete the set.
        host.StepFrames(1);
        Observe();
        host.StepFrames(2);
        Assert.False(launcher.IdleChildren.ActiveSelf);
        // Despite its name this counter holds the balls still to be fired: 0 when the volley is
        // out, and the full stock again after the turn ends.
        Assert.Equal(0, host.Runtime.Game.BallsFired);
        Assert.Equal(stock, headings.Count);
        Assert.All(headings.Values, h => Assert.True(Vector2.Distance(direction, h) < 1e-3f, $"heading {h}"));
    }

    /// <summary>
    /// 1.5707964 is level to float precision, where rounding can leave Y slightly below zero, and
    /// it must still be allowed. 1.58 is only about half a degree below level and must be refused,
    /// so the tolerance has to fit between the two.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.5707964f, true)]
    [InlineData(-1.5707964f, true)]
    [InlineData(1.5f, true)]
    [InlineData(1.58f, false)]
    [InlineData(-1.58f, false)]
    [InlineData(1.79f, false)]
    [InlineData(3.1415927f, false)]
    public void Directions_are_allowed_from_level_on_one_side_to_level_on_the_other(float angle, bool allowed)
    {
        Assert.Equal(allowed, BallLauncher.IsAllowed(new Vector3(GameHost.FromAngle(angle), 0)));
    }

    // Just below level, to the left (window pixels from the top left, the engine counts from the
    // bottom): a shot there would put every ball straight into the floor. A 540 × 960 window keeps
    // a 90 px strip along its bottom for the banner.
    [Fact]
    public void A_drag_just_below_the_horizontal_shows_the_refusal_and_its_release_keeps_the_whole_stock()
    {
        var (host, launcher) = GameHost.BootLevel(adStrip: 90);
        using var _ = host;
        var cue = launcher.Transform.Find("Too Low Cue")!.GameObject.GetComponent<TextRenderer>()!;
        Assert.Equal("x80", launcher.StockText!.Text);
        // Turns a height counted from the top into one counted from the bottom: 600 becomes 360,
        // and 835 becomes 125, which is 35 pixels above the banner strip.
        Vector2 Window(float x, float y) => new(x, 960 - y);
        host.PointerDown(Window(270, 600));
        host.StepFrames(1);
        // The finger travels in five equal moves, a frame for each, and the last one ends exactly
        // where the release comes.
        for (var i = 1; i <= 5; i++)
        {
            host.PointerMove(Vector2.Lerp(Window(270, 600), Window(30, 835), i / 5f));
            host.StepFrames(1);
        }
        Assert.True(launcher.AimEnd.Y < launcher.AimStart.Y, "the finger ends below the launcher");
        Assert.Equal(launcher.RefusedAimColour, launcher.AimLineRenderer!.StartColor);
        Assert.True(cue.IsVisible);
        Assert.Equal(AimLine.RefusedText, cue.Text);

        host.PointerUp(Window(30, 835));
        // Balls leave three frames apart, so ten frames would show several of them had the release
        // fired.
        host.StepFrames(10);

        Assert.Equal(0, launcher.FlyingBalls());
        Assert.True(launcher.CanPlay);
        Assert.Equal("x80", launcher.StockText.Text);
    }

    [Theory]
    [InlineData(1.5707964f, true)]
    [InlineData(2.2f, false)]
    public void A_release_in_a_refused_direction_fires_nothing_and_leaves_the_launcher_idle(float angle, bool fires)
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;

        // Exactly level still fires, while 2.2 radians, about 126 degrees from straight up, does
        // not. CanPlay must be the opposite of firing, and the line keeps the colour of its last
        // aim after the release.
        host.Shoot(launcher, GameHost.FromAngle(angle));
        host.StepFrames(1);

        Assert.Equal(fires, launcher.FlyingBalls() > 0);
        Assert.Equal(!fires, launcher.CanPlay);
        Assert.False(launcher.IsAiming);
        var expectedColour = fires ? launcher.AllowedAimColour : launcher.RefusedAimColour;
        Assert.Equal(expectedColour, launcher.AimLineRenderer!.StartColor);
    }

    // Aiming too low and back up: the refused look comes and goes with the direction.
    [Fact]
    public void A_refused_aim_shows_a_solid_wide_red_line_red_dots_and_a_too_low_cue_until_the_aim_is_raised()
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;
        var line = launcher.AimLineRenderer!;
        var cue = launcher.Transform.Find("Too Low Cue")!.GameObject.GetComponent<TextRenderer>()!;
        var from = launcher.Transform.Position;
        host.PointerDownWorld(from + new Vector3(0, 2, 0));
        host.StepFrames(2);
        // The width of an allowed aim is the yardstick for both later checks: at least twice as
        // wide when refused, and exactly this again once the aim is raised. A dash length above
        // zero means a dashed line, zero a solid one.
        var allowedWidth = line.StartWidth;
        Assert.True(line.DashLength > 0);
        Assert.False(cue.IsVisible);

        // The pointer stays down from here to the end, so the look must follow the direction
        // within one drag, with no new press.
        host.PointerMoveWorld(from + new Vector3(GameHost.FromAngle(2.2f) * 2, 0));
        host.StepFrames(2);

        Assert.Equal(launcher.RefusedAimColour, line.StartColor);
        Assert.Equal(0, line.DashLength);
        Assert.True(line.StartWidth >= allowedWidth * 2);
        Assert.All(launcher.AimDots, d => Assert.Equal(AimLine.RefusedDot, d.GetComponent<SpriteRenderer>()!.Color));
        Assert.True(cue.IsVisible);
        Assert.Equal(AimLine.RefusedText, cue.Text);

        host.PointerMoveWorld(from + new Vector3(0.5f, 2, 0));
        host.StepFrames(2);

        Assert.Equal(allowedWidth, line.StartWidth);
        Assert.True(line.DashLength > 0);
        Assert.All(launcher.AimDots, d => Assert.Equal(Art.Dot, d.GetComponent<SpriteRenderer>()!.Color));
        Assert.False(cue.IsVisible);
    }

    // A press in the field or on the top bar, an aim (radians from straight up), and the release
    // in the field or over the top bar: over the bar the aim stays where the field last showed it,
    // and the release ends it there. Only an aim a press in the field started can fire.
    [Theory]
    [InlineData(false, 0.4f, false, true)]
    [InlineData(false, 0.4f, true, true)]
    [InlineData(false, -1.2f, true, true)]
    [InlineData(false, 1.65f, true, false)]
    [InlineData(false, -2.2f, true, false)]
    [InlineData(true, 0.4f, false, false)]
    [InlineData(true, 0.4f, true, false)]
    public void A_release_anywhere_ends_the_aim_firing_the_whole_stock_only_when_the_press_began_in_the_field_and_the_aim_is_allowed(
        bool pressOnTopBar, float angle, bool releaseOnTopBar, bool fires)
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;
        var stock = launcher.Stock;
        var from = launcher.Transform.Position;
        var aim = from + new Vector3(GameHost.FromAngle(angle) * 2, 0);
        // Same X as the aim but just above the height where the field's input ends. Seen from the
        // launcher it lies in another direction, so a shot that followed the pointer up here would
        // miss the expected heading.
        var overTopBar = new Vector3(aim.X, BallLauncher.InputCeilingY + 0.3f, 0);
        var line = launcher.AimLineRenderer!;

        host.PointerDownWorld(pressOnTopBar ? overTopBar : aim);
        host.StepFrames(1);
        host.PointerMoveWorld(aim);
        host.StepFrames(3);
        // Moving into the field after a press on the top bar must not begin an aim, and below,
        // moving onto the bar must not end one that the field began.
        Assert.Equal(!pressOnTopBar, launcher.IsAiming);
        host.PointerMoveWorld(releaseOnTopBar ? overTopBar : aim);
        host.StepFrames(2);
        Assert.Equal(!pressOnTopBar, launcher.IsAiming);
        host.PointerUpWorld(releaseOnTopBar ? overTopBar : aim);
        host.StepFrames(1);

        // Fired or dropped, nothing of the aim is left on the screen.
        Assert.All(launcher.AimDots, d => Assert.False(d.ActiveSelf));
        Assert.False(line.Enabled);
        if (!fires)
        {
            host.StepFrames(10);
            Assert.True(launcher.CanPlay);
            Assert.Equal(0, launcher.FlyingBalls());
            Assert.Equal("x" + stock, launcher.StockText!.Text);
            return;
        }
        // Compared with the aim in the field and not with the release point, which proves that the
        // bar left the direction alone.
        var expected = GameHost.FromAngle(angle);
        var direction = VectorMath.Normalized(launcher.AimDirection.XY());
        Assert.True(Vector2.Distance(expected, direction) < 1e-3f, $"fired along {direction}");
        var launched = new HashSet<LaunchedBall>();
        host.RunUntil(() =>
        {
            // Collected frame by frame, because early balls may be home and hidden again before
            // the last one leaves; a single count at the end could fall short.
            launched.UnionWith(launcher.Balls.Where(b => b.BallRenderer!.Enabled));
            return !launcher.IsShooting;
        }, stock * 3 + 10);
        Assert.Equal(stock, launched.Count);
        Assert.False(launcher.CanPlay);
    }

    // A keyboard aim is not the pointer's: a click on the top bar (its pause, its speed) fires nothing.
    [Fact]
    public void A_click_on_the_top_bar_leaves_an_aim_the_keys_show_unfired()
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;
        host.PressKey(Key.Right);
        host.StepFrames(1);
        // Makes sure there is an aim to fire; without one the test would pass for the wrong
        // reason.
        Assert.True(launcher.IsAiming);

        var overTopBar = new Vector3(1, BallLauncher.InputCeilingY + 0.3f, 0);
        host.PointerDownWorld(overTopBar);
        host.StepFrames(1);
        host.PointerUpWorld(overTopBar);
        host.StepFrames(5);

        Assert.True(launcher.CanPlay);
        Assert.Equal(0, launcher.FlyingBalls());
    }

    // Escape pauses in the middle of a drag, and the finger is lifted over the pause dialog.
    [Fact]
    public void A_release_while_the_pause_dialog_is_up_drops_the_aim_and_fires_nothing_after_the_resume()
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;
        // Up and to the right, an allowed direction, so only the pause can keep this release from
        // firing.
        var aim = launcher.Transform.Position + new Vector3(1, 3, 0);
        host.PointerDownWorld(aim);
        host.StepFrames(1);
        host.PointerMoveWorld(aim);
        host.StepFrames(2);
        Assert.True(launcher.IsAiming);

        host.PressKey(Key.Escape);
        host.StepFrames(2);
        Assert.False(host.Runtime.Game.CanTakeInput);
        host.PointerUpWorld(aim);
        host.StepFrames(1);
        Assert.All(launcher.AimDots, d => Assert.False(d.ActiveSelf));

        host.PressKey(Key.Escape);
        host.RunUntil(() => host.Runtime.Game.CanTakeInput, 120);
        // Input is back by now; the extra frames would bring out a shot that had merely been put
        // off until the resume.
        host.StepFrames(10);
        Assert.True(launcher.CanPlay);
        Assert.False(launcher.IsAiming);
        Assert.Equal(0, launcher.FlyingBalls());
    }

    [Fact]
    public void A_press_and_release_in_consecutive_frames_fire_towards_the_last_drag_point()
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;
        var first = VectorMath.Normalized(new Vector2(-0.5f, 1));
        host.Shoot(launcher, first);
        host.RunUntil(() => host.TurnEndDue(), 60 * 60);
        // The end point of the first turn's drag outlasts that turn. The quick press and release
        // below has no move between, so it must use this point and not its own place at (2, 1).
        var lastDrag = launcher.AimEnd;

        host.PointerDownWorld(launcher.Transform.Position + new Vector3(2, 1, 0));
        host.StepFrames(1);
        host.PointerUpWorld(launcher.Transform.Position + new Vector3(2, 1, 0));
        host.StepFrames(1);

        // Measured from where the launcher stands now, since it moved to the first landing spot
        // when the turn ended.
        var expected = VectorMath.Normalized(lastDrag - launcher.Transform.Position);
        Assert.Equal(expected.X, launcher.AimDirection.X, 4);
        Assert.Equal(expected.Y, launcher.AimDirection.Y, 4);
        Assert.Equal(1, launcher.FlyingBalls());
    }

    [Fact]
    public void The_first_ball_down_fixes_the_next_spot_and_the_turn_ends_when_the_last_is_back()
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;
        var stock = launcher.Stock;
        host.Shoot(launcher, new Vector2(0.6f, 1));
        // Cleared by hand, so that finding it true at the end shows that the turn's end switches
        // input back on.
        host.Runtime.Game.CanTakeInput = false;

        // A zero FirstLanding means that no ball has landed yet; it returns to zero when the turn
        // ends.
        host.RunUntil(() => !VectorMath.ApproximatelyEqual(host.Runtime.Game.FirstLanding, Vector3.Zero), 60 * 60);
        var firstLanding = host.Runtime.Game.FirstLanding;
        Assert.Equal(Playfield.LandingY, firstLanding.Y, 4);
        Assert.Equal(firstLanding, launcher.BallSprite!.Transform.Position);
        Assert.True(launcher.BallSprite.Enabled);

        var turnEnded = false;
        // Starts at -1 so that the 0 expected below can only come from the counter, which is
        // already reset when the turn end is first seen. One ball short of the stock, the turn
        // must not be over.
        var returnedAtEnd = -1;
        host.RunUntil(() =>
        {
            if (host.Runtime.Game.BallsReturned == stock - 1)
            {
                Assert.False(host.TurnEndDue());
            }
            if (host.TurnEndDue() && !turnEnded)
            {
                turnEnded = true;
                returnedAtEnd = host.Runtime.Game.BallsReturned;
            }
            return turnEnded;
        }, 60 * 60);

        Assert.Equal(0, returnedAtEnd);
        Assert.Equal(firstLanding, launcher.Transform.Position);
        Assert.True(host.Runtime.Game.CanTakeInput);
        Assert.True(launcher.CanPlay);
        Assert.Equal("x" + stock, launcher.StockText!.Text);
        Assert.True(launcher.IdleChildren!.ActiveSelf);
        Assert.Equal(stock, host.Runtime.Game.BallsFired);
        Assert.Equal(0, launcher.ShownBalls());
        Assert.Equal(Vector3.Zero, host.Runtime.Game.FirstLanding);
    }

    [Fact]
    public void Extra_balls_raised_during_a_turn_join_once_the_launcher_is_idle_and_two_add_one()
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;
        var stock = launcher.Stock;
        host.Shoot(launcher, new Vector2(0.2f, 1));
        host.Runtime.Game.ExtraBallOnItsWay = true;
        // The flag is raised here and again ten frames later while still up, so the two raises
        // merge into one extra ball. The stock must not change until the launcher is idle.
        host.Runtime.Game.ExtraBallDue = true;
        host.StepFrames(10);
        host.Runtime.Game.ExtraBallDue = true;
        Assert.Equal(stock, launcher.Stock);

        host.RunUntil(() => launcher.CanPlay, 60 * 60);
        host.StepFrames(1);

        Assert.Equal(stock + 1, launcher.Stock);
        Assert.Equal(stock + 1, launcher.Balls.Count);
        Assert.Equal("x" + (stock + 1), launcher.StockText!.Text);
        Assert.False(host.Runtime.Game.ExtraBallDue);
        Assert.False(host.Runtime.Game.ExtraBallOnItsWay);

        // The first turn's end is still marked; left standing, it would stop the loop below at
        // once, before the second volley was counted.
        host.ClearTurnEnd();
        host.Shoot(launcher, new Vector2(-0.2f, 1));
        var fired = new HashSet<LaunchedBall>();
        host.RunUntil(() =>
        {
            fired.UnionWith(launcher.Balls.Where(b => b.BallRenderer!.Enabled));
            return host.TurnEndDue();
        }, 60 * 60);
        // The added ball must really fly, not just be counted in the stock and on the label.
        Assert.Equal(stock + 1, fired.Count);
    }

    [Fact]
    public void A_recall_during_the_volley_stops_it_and_leaves_the_unfired_balls_hidden()
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;
        var stock = launcher.Stock;
        host.Shoot(launcher, new Vector2(0, 1));
        // With a ball every third frame from the release on, frames 0, 3, 6 and 9 give about four
        // balls out, well short of the stock. The range check below leaves room for one fewer.
        host.StepFrames(11);
        var fired = launcher.ShownBalls();

        launcher.CallBallsHome();
        // Five frames would include at least one more launch if the volley went on, so the highest
        // number seen must stay at what was out before the recall.
        var mostOut = 0;
        for (var i = 0; i < 5; i++)
        {
            host.StepFrames(1);
            mostOut = System.Math.Max(mostOut, launcher.ShownBalls());
        }

        Assert.InRange(fired, 3, stock - 1);
        Assert.Equal(fired, mostOut);
        // The counter stops at the balls never fired: with 4 of 80 out it stays at 76.
        Assert.Equal(stock - fired, host.Runtime.Game.BallsFired);
        Assert.True(launcher.IdleChildren!.ActiveSelf);
        Assert.True(launcher.CanPlay);
        Assert.Equal(0, launcher.FlyingBalls());
        host.StepSeconds(3);
        Assert.Equal(0, launcher.ShownBalls());
        Assert.All(launcher.Balls, b => Assert.Equal(launcher.Transform.Position.Y, b.Transform.Position.Y, 3));
    }

    [Theory]
    [InlineData("level", -1)]
    [InlineData("level", 1)]
    [InlineData("upright", -1)]
    [InlineData("upright", 1)]
    public void A_ball_running_level_or_upright_is_turned_off_that_line_and_the_turn_ends(string flight, int side)
    {
        // The ball runs between a wall and a block that takes 99 hits: every hit counts, so
        // only the flight guards can send it on in good time.
        var level = flight == "level";
        // A level flight has its block two columns from the wall on the given side, and the ball
        // starts between them, heading for the wall. An upright flight has the block in the
        // outermost column on that side, and the ball starts halfway up to the ceiling.
        using var f = BoardFixture.Start(10, (level, side) switch
        {
            (true, < 0) => ".  .  #99 .  .  .  .  .",
            (true, > 0) => ".  .  .  .  .  #99 .  .",
            (false, < 0) => "#99 .  .  .  .  .  .  .",
            _ => ".  .  .  .  .  .  .  #99",
        });
        f.EndTurn();
        f.Host.StepSeconds(1.5f);
        // Read only after the turn end and the wait, because the ball's starting point is reckoned
        // from where the block then stands.
        var block = f.Blocks.Single();
        var at = level
            ? new Vector3(block.Transform.Position.X + side * 1.1f, block.Transform.Position.Y, 0)
            : new Vector3(block.Transform.Position.X, (block.Transform.Position.Y + Playfield.CeilingY) / 2, 0);
        var ball = TurnEndTests.LaunchOne(f, at, level ? new Vector2(side * 10, 0) : new Vector2(0, 10));
        var since = f.Host.Runtime.Time.GameTime;
        Vector2? turnedTo = null;
        var before = Vector2.Zero;
        var turnedAfter = 0f;

        f.Host.RunUntil(() =>
        {
            var heading = VectorMath.Normalized(ball.Body!.Velocity);
            // Watches the part of the heading that should be zero: Y for a level flight, X for an
            // upright one. Until it passes 0.01, before keeps the latest heading, and so the way
            // the ball was going just ahead of the turn.
            if (turnedTo is null && ball.IsFlying && MathF.Abs(level ? heading.Y : heading.X) > 0.01f)
            {
                turnedTo = heading;
                turnedAfter = f.Host.Runtime.Time.GameTime - since;
            }
            else if (turnedTo is null)
            {
                before = heading;
            }
            return f.Host.TurnEndDue();
        }, 60 * 12);

        // Starting from 99, a value below 98 takes at least two hits.
        Assert.True(block.scoreValue < 98, "the ball kept hitting the block");
        Assert.NotNull(turnedTo);
        // Timed from the launch; the margins allow for the whole frames in which the turn is
        // noticed.
        Assert.InRange(turnedAfter, LaunchedBall.LevelFlightGrace - 0.05f, LaunchedBall.LevelFlightGrace + 0.1f);
        // The nudge is an angle off the line of flight, split into the parts along and across it.
        // An upright ball on the right going down, (0, -1), should leave along (-sin, -cos).
        var along = MathF.Cos(LaunchedBall.LevelFlightNudge);
        var across = MathF.Sin(LaunchedBall.LevelFlightNudge);
        // A level ball is turned below the level the way it was going; an upright one towards
        // the middle of the board, still up or down as it was.
        var expected = level
            ? new Vector2(MathF.Sign(before.X) * along, -across)
            : new Vector2(-side * across, MathF.Sign(before.Y) * along);
        Assert.True(Vector2.Distance(expected, turnedTo.Value) < 0.01f, $"turned to {turnedTo.Value}, expected {expected}");
        Assert.Equal(0, f.Launcher.ShownBalls());
    }

    [Fact]
    public void After_warm_up_a_turn_allocates_nothing_of_the_games_own()
    {
        // Level 1, played as a visit that keeps no saved game: a kept level writes its save when the
        // shot leaves and when the turn ends, a text a turn, which is the store's and not the frame's.
        using var host = GameHost.Boot(SceneIndex.MainMenu);
        host.Runtime.Game.Visit = Visit.OfLevel(1) with { Board = BoardCode.Of(60, 1u) };
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        host.StepFrames(1);
        host.RunUntil(() => host.Runtime.Game.CanTakeInput, 120);
        var launcher = host.Runtime.Game.Launcher!;
        // Confirms that this visit writes no save, whose text would otherwise be counted in the
        // measured turn.
        Assert.False(host.Runtime.Game.Manager!.SaveKeeper!.Keeps);
        // Looked up once: a search of the scene in the measured turn would be the test's own bytes.
        var board = host.Runtime.Game.LevelBoard!.GetComponent<BoardStepper>()!;
        // Three full turns let whatever is created on first use exist before the measuring starts.
        for (var warm = 0; warm < 3; warm++)
        {
            PlayTurn();
        }
        host.LogLines.Clear();

        var physics = host.Runtime.Physics;
        physics.CountStepAllocations = true;
        // Counts this thread's allocations only, and both readings are taken on it, directly
        // around the turn.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var physicsBefore = physics.BytesAllocatedInSteps;
        PlayTurn();
        // What the physics steps allocated is taken off the total: 500 bytes in all with 500 of
        // them in steps leaves 0. Only the remainder has to be nothing.
        var own = GC.GetAllocatedBytesForCurrentThread() - before - (physics.BytesAllocatedInSteps - physicsBefore);

        Assert.Equal(0, own);

        // Clears the mark of the turn before, or the loop would end at once. It steps in a plain
        // loop, since a lambda handed to RunUntil could allocate inside the measured turn. The
        // closing check tells a finished turn from one that ran out of its 3600 frames.
        void PlayTurn()
        {
            board.StepDue = false;
            host.Shoot(launcher, new Vector2(0.35f, 1));
            for (var i = 0; i < 60 * 60 && !board.StepDue; i++)
            {
                host.StepFrames(1);
            }
            Assert.True(board.StepDue);
        }
    }
}
