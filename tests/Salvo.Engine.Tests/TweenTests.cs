/*
 * Checks tweens by starting them on objects in a test host, stepping simulated frames and reading
 * the positions back. Recorder components write their callbacks into a journal list, which shows
 * whether a completion ran and for which object. Stepping the host is what advances a tween, so a
 * move is started first and its result read only after the step. The easing test needs no host,
 * because it calls the curve function directly.
 */
using System.Numerics;

namespace Salvo.Engine.Tests;

public class TweenTests
{
    [Fact]
    public void A_tween_of_time_zero_completes_at_its_first_advance_and_calls_its_method()
    {
        var journal = new List<string>();
        using var host = TestHost.Boot(r => { });
        host.Runtime.Build(() => new GameObject(host.Runtime, "Ball").AddComponent<Recorder>().Journal = journal);
        var ball = host.Runtime.Find("Ball")!;
        // Emptied after the build, so that whatever the recorder noted while being set up cannot
        // mix with the tween's line.
        journal.Clear();

        Tween.MoveTo(ball, new Vector3(1, 2, 0), 0, Ease.Linear, nameof(Recorder.TweenDone));
        host.StepFrames(1);

        Assert.Equal(new Vector3(1, 2, 0), ball.Transform.Position);
        Assert.Single(journal, "r.TweenDone");
    }

    /// <summary>
    /// Worked values: InOutQuart at 0.25 is 8 × 0.25⁴ = 0.03125, and at 0.75 its mirror, 1 −
    /// 0.03125 = 0.96875; OutQuad at 0.5 is 1 − 0.5² = 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    public void Easing_curves_start_at_zero_end_at_one_and_bend_as_named(Ease ease, float t, float expected)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1), 5);
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void A_move_takes_its_time_and_stopping_it_skips_the_completion()
    {
        var journal = new List<string>();
        using var host = TestHost.Boot(r => { });
        host.Runtime.Build(() =>
        {
            new GameObject(host.Runtime, "A").AddComponent<Recorder>().Journal = journal;
            var b = new GameObject(host.Runtime, "B").AddComponent<Recorder>();
            b.Journal = journal;
            b.Label = "b";
        });
        var a = host.Runtime.Find("A")!;
        var b = host.Runtime.Find("B")!;
        journal.Clear();

        Tween.MoveTo(a, new Vector3(6, 0, 0), 0.5f, Ease.Linear, nameof(Recorder.TweenDone));
        Tween.MoveTo(b, new Vector3(6, 0, 0), 0.5f, Ease.Linear, nameof(Recorder.TweenDone));
        // Fifteen frames at 60 a second are 0.25 s, half of the move, so X stands at 3 of 6.
        host.StepFrames(15);
        Assert.Equal(3f, a.Transform.Position.X, 3);
        Tween.Stop(b);
        host.StepFrames(15);

        Assert.Equal(new Vector3(6, 0, 0), a.Transform.Position);
        Assert.Equal(3f, b.Transform.Position.X, 3);
        // The label leads the line, so a completion of the stopped tween would show up here as
        // b.TweenDone.
        Assert.Equal(["r.TweenDone"], journal.Where(l => l.EndsWith("TweenDone")));
    }

    // From 1.3 to −2.9 the last eased step lands a hair short in 32-bit floats: the end is set, not computed.
    [Theory]
    [InlineData(Ease.InOutQuart, 0.25f)]
    [InlineData(Ease.Linear, 0.1f)]
    [InlineData(Ease.OutQuad, 0.33f)]
    public void A_move_ends_exactly_on_its_target(Ease ease, float time)
    {
        using var host = TestHost.Boot(r => { });
        var ball = new GameObject(host.Runtime, "Ball");
        ball.Transform.Position = new Vector3(1.3f, 0.35f, 0);
        var target = new Vector3(-2.9f, 1.85f, 0);

        Tween.MoveTo(ball, target, time, ease);
        // The extra 0.05 s runs past the end, so the comparison below, which allows no tolerance,
        // sees the resting position.
        host.StepSeconds(time + 0.05f);

        Assert.Equal(target, ball.Transform.Position);
    }

    [Fact]
    public void A_ui_move_reaches_its_anchored_position_then_calls_back()
    {
        using var host = TestHost.Boot(r => { });
        var canvas = new GameObject(host.Runtime, "Canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("Panel", canvas.Transform, isUi: true).RectTransform!;
        var done = 0;

        Tween.MoveAnchored(panel, new Vector2(-540, 0), 0.3f, onComplete: () => done++);
        // 0.2 s falls short of the 0.3 s move and 0.4 s is past it; a counter, unlike a flag, also
        // catches a second callback.
        host.StepSeconds(0.2f);
        Assert.Equal(0, done);
        host.StepSeconds(0.2f);

        Assert.Equal(new Vector2(-540, 0), panel.AnchoredPosition);
        Assert.Equal(1, done);
    }
}
