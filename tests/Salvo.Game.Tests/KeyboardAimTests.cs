/*
 * Steers the aim with simulated key presses in a headless level and reads back the launcher's aim,
 * its line and the volley's speed. Each test boots its own level, and a frame is stepped after a
 * press before anything is checked, since keys take effect as frames run. The tests build on one
 * another's rules: a fine step per press, a stop at level on either side, and shot keys that first
 * show an aim and only then fire it.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>A level played with the keys: the aim turns by a fine step, and the direction rules of the drag hold.</summary>
public class KeyboardAimTests
{
    [Theory]
    [InlineData(false, 1, 1f)]
    [InlineData(false, 3, 3f)]
    [InlineData(true, 1, 0.25f)]
    [InlineData(true, -2, -0.5f)]
    public void Each_press_turns_the_aim_by_the_fine_step_and_the_dots_and_line_show_it(bool shift, int presses, float degrees)
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;
        // The sign of presses picks the arrow and its size the count: -2 with Shift is two Left
        // presses of a quarter degree, ending at -0.5. Shift is pressed again before each arrow
        // because a frame ends every round.
        for (var i = 0; i < System.Math.Abs(presses); i++)
        {
            if (shift)
            {
                host.PressKey(Key.Shift);
            }
            host.PressKey(presses > 0 ? Key.Right : Key.Left);
            host.StepFrames(1);
        }

        var aim = launcher.AimEnd - launcher.AimStart;
        // Atan2 takes X before Y here, so the angle is measured from straight up and grows to the
        // right.
        Assert.Equal(degrees, Angles.ToDegrees(MathF.Atan2(aim.X, aim.Y)), 3);
        Assert.Equal(launcher.Transform.Position, launcher.AimStart);
        Assert.True(launcher.IsAiming);
        Assert.True(launcher.GetComponent<LineRenderer>()!.Enabled);
        Assert.Equal(Art.AimAllowed, launcher.GetComponent<LineRenderer>()!.StartColor);
        Assert.Equal(0, launcher.FlyingBalls());
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void The_keys_stop_at_level_and_a_shot_from_there_fires_the_volley_sideways(Key shot)
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;
        var aim = launcher.GetComponent<KeyboardAim>()!;
        // 110 presses: twenty more than it takes to reach level.
        for (var i = 0; i < 110; i++)
        {
            host.PressKey(Key.Right);
            host.StepFrames(1);
        }
        Assert.Equal(90f, aim.Angle, 3);
        Assert.Equal(Art.AimAllowed, launcher.GetComponent<LineRenderer>()!.StartColor);
        var end = launcher.AimEnd - launcher.AimStart;
        // At 90 degrees the float cosine can land a hair under zero, hence the small allowance.
        Assert.True(end.Y > -1e-5f, $"aim {end}");

        host.PressKey(shot);
        host.StepFrames(2);
        Assert.False(launcher.CanPlay);
        Assert.True(launcher.IsShooting);
        var heading = launcher.AimDirection;
        Assert.Equal(90f, Angles.ToDegrees(MathF.Atan2(heading.X, heading.Y)), 2);
    }

    [Fact]
    public void After_a_refused_drag_the_first_arrow_brings_the_aim_back_to_level()
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;
        // -2.2 radians is about -126 degrees, below level on the left, so the launcher must stay
        // playable. The Left press that follows must land on -90 and not go on from there.
        host.Shoot(launcher, GameHost.FromAngle(-2.2f));
        Assert.True(launcher.CanPlay);

        host.PressKey(Key.Left);
        host.StepFrames(1);

        Assert.Equal(-90f, launcher.GetComponent<KeyboardAim>()!.Angle, 3);
        Assert.Equal(Art.AimAllowed, launcher.GetComponent<LineRenderer>()!.StartColor);
    }

    [Fact]
    public void With_no_aim_showing_the_first_shot_key_only_shows_it_and_space_held_from_the_shot_does_not_speed_the_volley()
    {
        var (host, launcher) = GameHost.BootLevel();
        using var _ = host;
        var speed = host.Runtime.FindComponents<VolleySpeed>().Single();
        host.PressKey(Key.Space);
        host.StepFrames(1);
        Assert.True(launcher.IsAiming);
        Assert.True(launcher.CanPlay);

        // The press that shoots, held on: the volley keeps its own speed.
        host.HoldKey(Key.Space);
        host.StepFrames(1);
        Assert.False(launcher.CanPlay);
        host.StepFrames(30);
        Assert.Equal(1, speed.Speed);
        // The release gets a frame of its own so that the next hold counts as a new press.
        host.ReleaseKey(Key.Space);
        host.StepFrames(1);

        // A new press while the balls are out is fast-forward, for as long as it is held, and fires nothing.
        host.HoldKey(Key.Space);
        host.StepFrames(10);
        Assert.Equal(VolleySpeed.Fastest, speed.Speed);
        host.ReleaseKey(Key.Space);
        host.StepFrames(1);
        Assert.Equal(1, speed.Speed);
    }
}
