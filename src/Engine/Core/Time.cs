namespace Salvo.Engine;

/// <summary>The clock of one engine. Scaled values stand still at time scale 0.</summary>
public sealed class Time
{
    private readonly float fixedStep;
    private float timeScale = 1f;

    internal Time(float fixedStep) => this.fixedStep = fixedStep;

    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine booted.</summary>
    public float GameTime => (float)Now;

    public float UnscaledTime => (float)UnscaledNow;

    public float FixedDeltaTime => fixedStep;

    public long FrameCount { get; private set; }

    /// <summary>The global time scale: 0 pauses delayed calls, routines, tweens and physics.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = System.Math.Max(0f, value);
    }

    /// <summary>Scaled seconds since boot, at full precision for the scheduler.</summary>
    internal double Now { get; private set; }

    internal double UnscaledNow { get; private set; }

    /// <summary>A new frame begins with <paramref name="frameSeconds"/> of real time.</summary>
    internal void Advance(float frameSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = frameSeconds;
        DeltaTime = frameSeconds * timeScale;
        UnscaledNow += frameSeconds;
        Now += DeltaTime;
    }
}
