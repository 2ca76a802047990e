/*
 * Moves world objects and UI rectangles from where they stand to a target, along an easing curve.
 * Each move call fills a pooled state with the current position and the target and appends it to
 * one list; Advance then steps the live states, writes the positions and runs the completions.
 * Ending a tween only marks its state as stopped, and Compact later takes marked states out of the
 * list and returns them to the pool. Completions may start or stop tweens while the list is being
 * walked, so Stop leaves compaction to Advance during that time. The static Tween class forwards
 * to the system of the object's own runtime.
 */
using System.Numerics;

namespace Salvo.Engine;

public enum Ease
{
    /// <summary>The library's default curve: quadratic, slowing down at the end.</summary>
    OutQuad,
    Linear,
    InOutQuart,
    InOutQuad,
    OutBack,
}

public static class Easing
{
    /// <summary>
    /// Maps progress to the fraction of the distance covered. The result can pass 1 on the way, so
    /// callers must not treat it as a 0 to 1 value.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InOutQuart:
                // The halves meet at 0.5. At t = 0.25 the first gives 8 * 0.0039 = 0.031; at 0.75
                // the second gives 1 - 0.0625 / 2 = 0.969.
                return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.InOutQuad:
                return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutBack:
                const float c1 = 1.70158f;
                const float c3 = c1 + 1;
                // Overshoots and comes back: t = 0.5 gives 1 - 0.338 + 0.425 = 1.088, while t = 1
                // gives exactly 1.
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            // OutQuad lands here, as does a value with no case above; t = 0.5 gives 0.75.
            default:
                return 1 - (1 - t) * (1 - t);
        }
    }
}

/// <summary>
/// Moves objects over time in scaled game time. A world move ends by calling a method by
/// name on its object; a UI move ends with a callback. A tween of time 0 completes at its
/// first advance.
/// </summary>
public sealed class TweenSystem
{
    private readonly Log log;

    internal TweenSystem(Log log) => this.log = log;

    private readonly List<TweenState> tweens = [];
    private readonly Stack<TweenState> pool = new();
    private bool advancing;

    public int RunningCount
    {
        get
        {
            // Stopped states stay in the list until the next Compact, so the list's length would
            // count too many.
            var n = 0;
            foreach (var t in tweens)
            {
                n += t.Stopped ? 0 : 1;
            }
            return n;
        }
    }

    /// <summary>Moves the object's world position to <paramref name="target"/>, then calls <paramref name="onCompleteMethod"/> on it.</summary>
    public void MoveTo(GameObject obj, Vector3 target, float time, Ease ease = Ease.OutQuad, string? onCompleteMethod = null)
    {
        // A move already running on the object is not stopped: both write its position, and the
        // one added later wins each advance.
        var t = Rent(obj, time, ease);
        t.From = obj.Transform.Position;
        t.To = target;
        t.CompleteMethod = onCompleteMethod;
        tweens.Add(t);
    }

    /// <summary>Moves the object's world position to <paramref name="target"/>, then calls <paramref name="onComplete"/>.</summary>
    public void MoveTo(GameObject obj, Vector3 target, float time, Ease ease, Action onComplete)
    {
        var t = Rent(obj, time, ease);
        t.From = obj.Transform.Position;
        t.To = target;
        t.CompleteCallback = onComplete;
        tweens.Add(t);
    }

    /// <summary>Moves a UI rectangle's anchored position to <paramref name="target"/>, then calls <paramref name="onComplete"/>.</summary>
    public void MoveAnchored(RectTransform rect, Vector2 target, float time, Ease ease = Ease.OutQuad, Action? onComplete = null)
    {
        // Registered under the rectangle's GameObject, so Stop, IsTweening and the destroyed check
        // cover UI moves too.
        var t = Rent(rect.GameObject, time, ease);
        t.Rect = rect;
        t.From = new Vector3(rect.AnchoredPosition, 0);
        t.To = new Vector3(target, 0);
        t.CompleteCallback = onComplete;
        tweens.Add(t);
    }

    /// <summary>Stops every tween of the object; none of them completes.</summary>
    public void Stop(GameObject obj)
    {
        foreach (var t in tweens)
        {
            if (ReferenceEquals(t.Target, obj))
            {
                t.Stopped = true;
            }
        }
        // Compacting during an advance would shift states under its index; Advance compacts when
        // its loop is done.
        if (!advancing)
        {
            Compact();
        }
    }

    public bool IsTweening(GameObject obj)
    {
        foreach (var t in tweens)
        {
            if (!t.Stopped && ReferenceEquals(t.Target, obj))
            {
                return true;
            }
        }
        return false;
    }

    internal void Clear()
    {
        foreach (var t in tweens)
        {
            t.Stopped = true;
        }
        Compact();
    }

    internal void Advance(float dt)
    {
        advancing = true;
        // Tweens started by a completion are appended past this count and take their first step in
        // the next advance.
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.Stopped)
            {
                continue;
            }
            // A destroyed target ends its tween without a completion.
            if (t.Target.IsDestroyed)
            {
                t.Stopped = true;
                continue;
            }
            t.Elapsed += dt;
            // A zero duration counts as finished at once, which also avoids dividing by zero.
            var progress = t.Duration <= 0 ? 1f : System.Math.Min(1f, t.Elapsed / t.Duration);
            var k = Easing.Evaluate(t.Ease, progress);
            var p = t.From + (t.To - t.From) * k;
            if (progress >= 1f)
            {
                // Lands exactly on the target, free of rounding error from the interpolation.
                p = t.To;
            }
            if (t.Rect is not null)
            {
                t.Rect.AnchoredPosition = new Vector2(p.X, p.Y);
            }
            else
            {
                t.Target.Transform.Position = p;
            }
            if (progress >= 1f)
            {
                // Marked before completing, so the completion code no longer sees this tween as
                // running.
                t.Stopped = true;
                Complete(t);
            }
        }
        advancing = false;
        Compact();
    }

    private void Complete(TweenState t)
    {
        if (t.CompleteMethod is not null)
        {
            t.Target.SendMessage(t.CompleteMethod);
        }
        if (t.CompleteCallback is not null)
        {
            // An exception escaping from here would skip the remaining tweens and leave advancing
            // set.
            try
            {
                t.CompleteCallback();
            }
            catch (Exception e)
            {
                Runtime.ReportException(log, e, null, "tween completion");
            }
        }
    }

    /// <summary>
    /// Sets only the common fields: the caller fills From and To, and relies on Compact having
    /// cleared Rect and both completions. A negative time becomes 0.
    /// </summary>
    private TweenState Rent(GameObject obj, float time, Ease ease)
    {
        var t = pool.Count > 0 ? pool.Pop() : new TweenState();
        t.Target = obj;
        t.Duration = System.Math.Max(0, time);
        t.Ease = ease;
        t.Elapsed = 0;
        t.Stopped = false;
        return t;
    }

    /// <summary>
    /// Filters in place and keeps the order: of A, B (stopped), C, C moves to index 1 and the last
    /// slot is cut off.
    /// </summary>
    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.Stopped)
            {
                // Pooled states must not keep objects or callbacks alive, nor pass a Rect or
                // completion on to their next use.
                t.Target = null!;
                t.Rect = null;
                t.CompleteMethod = null;
                t.CompleteCallback = null;
                pool.Push(t);
            }
            else
            {
                tweens[kept++] = t;
            }
        }
        tweens.RemoveRange(kept, tweens.Count - kept);
    }

    private sealed class TweenState
    {
        public GameObject Target = null!;
        /// <summary>
        /// Null for a world move; when set, Advance writes the anchored position instead.
        /// </summary>
        public RectTransform? Rect;
        public Vector3 From;
        public Vector3 To;
        public float Duration;
        public float Elapsed;
        public Ease Ease;
        public bool Stopped;
        public string? CompleteMethod;
        public Action? CompleteCallback;
    }
}

/// <summary>Tweens of an object, run by the engine that holds the object.</summary>
public static class Tween
{
    public static void MoveTo(GameObject obj, Vector3 target, float time, Ease ease = Ease.OutQuad, string? onCompleteMethod = null) =>
        obj.Runtime.Tweens.MoveTo(obj, target, time, ease, onCompleteMethod);

    public static void MoveTo(GameObject obj, Vector3 target, float time, Ease ease, Action onComplete) =>
        obj.Runtime.Tweens.MoveTo(obj, target, time, ease, onComplete);

    public static void MoveAnchored(RectTransform rect, Vector2 target, float time, Ease ease = Ease.OutQuad, Action? onComplete = null) =>
        rect.GameObject.Runtime.Tweens.MoveAnchored(rect, target, time, ease, onComplete);

    public static void Stop(GameObject obj) => obj.Runtime.Tweens.Stop(obj);
}
