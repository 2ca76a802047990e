using System.Numerics;

namespace Salvo.Engine;

/// <summary>Mono sound samples from −1 to 1.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100)
{
    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}

public enum AudioEventKind
{
    Play,
    PlayOneShot,
    Stop,
    Volume,
}

/// <summary>What the game asked of the speakers in game frame <paramref name="Frame"/>; the mixer plays it, tests read it.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, AudioClip? Clip, float Volume, bool Loop, int SourceId, Vector3 Position, long Frame = 0);

/// <summary>
/// Collects what the game plays each frame. A host hands <see cref="Pending"/> to its
/// <see cref="Mixer"/>; tests read <see cref="History"/>.
/// </summary>
public sealed class AudioSystem
{
    private readonly Runtime runtime;
    private readonly List<AudioEvent> pending = [];
    // The latest events, oldest first once the ring has wrapped: a test reads what just played.
    private readonly AudioEvent[] history = new AudioEvent[HistoryLimit];
    private int historyStart;
    private int historyCount;
    private int nextSourceId;

    internal AudioSystem(Runtime runtime)
    {
        this.runtime = runtime;
        isStale = e => e.Frame < staleBefore;
    }

    /// <summary>How many of the latest events <see cref="History"/> keeps.</summary>
    public const int HistoryLimit = 512;

    /// <summary>Keep a record of the latest events, for a test that asks; off by default.</summary>
    public bool KeepHistory { get; set; }

    public IReadOnlyList<AudioEvent> Pending => pending;

    /// <summary>The last <see cref="HistoryLimit"/> events at most, oldest first.</summary>
    public IReadOnlyList<AudioEvent> History
    {
        get
        {
            var events = new AudioEvent[historyCount];
            for (var i = 0; i < historyCount; i++)
            {
                events[i] = history[(historyStart + i) % HistoryLimit];
            }
            return events;
        }
    }

    /// <summary>Global volume from 0 to 1; an audio listener switched off mutes everything.</summary>
    public float MasterVolume { get; set; } = 1f;

    public bool ListenerEnabled { get; set; } = true;

    private float effectsVolume = 1f;

    /// <summary>
    /// The sound-effect volume from 0 to 1: every one-shot (hits, clicks, button sounds) is
    /// recorded already scaled by it; sources, such as the music, keep their own volume.
    /// </summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = System.Math.Clamp(value, 0f, 1f);
    }

    public void PlayOneShot(AudioClip clip, float volume, Vector3 position = default)
    {
        // Pieces dropped into a scene as it is made touch each other at once: that is no hit a player made.
        if (!ContactsMuted)
        {
            Add(new AudioEvent(AudioEventKind.PlayOneShot, clip, volume * effectsVolume, false, 0, position));
        }
    }

    /// <summary>Set while the contacts of a scene's first frames are delivered.</summary>
    internal bool ContactsMuted { get; set; }

    /// <summary>Plays a clip once at a world point, without a source of its own.</summary>
    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f) => PlayOneShot(clip, volume, position);

    public int HistoryCount(string clipName)
    {
        var n = 0;
        foreach (var e in History)
        {
            n += e.Clip?.Name == clipName && e.Kind is AudioEventKind.Play or AudioEventKind.PlayOneShot ? 1 : 0;
        }
        return n;
    }

    public void ClearPending() => pending.Clear();

    internal int NewSourceId() => ++nextSourceId;

    /// <summary>
    /// While set, no sound starts but the loops (music and the like): for frames played unseen,
    /// as a replay played ahead. What is stopped still stops.
    /// </summary>
    public bool Hushed { get; internal set; }

    internal void Add(AudioEvent e)
    {
        if (Hushed && e.Kind is AudioEventKind.Play or AudioEventKind.PlayOneShot && !e.Loop)
        {
            return;
        }
        e = e with { Frame = runtime.Time.FrameCount };
        pending.Add(e);
        if (KeepHistory)
        {
            if (historyCount < HistoryLimit)
            {
                history[(historyStart + historyCount++) % HistoryLimit] = e;
            }
            else
            {
                history[historyStart] = e;
                historyStart = (historyStart + 1) % HistoryLimit;
            }
        }
    }

    internal void EndFrame()
    {
        // A host that plays sound drains the events every shown frame; without one they must
        // not pile up. Only frames long past are let go: a busy frame keeps every event it made.
        if (pending.Count > StaleLimit && pending[0].Frame < runtime.Time.FrameCount - StaleFrames)
        {
            // One test made once: a lambda here would be a new object at every pruning.
            staleBefore = runtime.Time.FrameCount - StaleFrames;
            pending.RemoveAll(isStale);
        }
    }

    private readonly Predicate<AudioEvent> isStale;
    private long staleBefore;

    private const int StaleLimit = 256;
    // More than fast-forward ever runs in one shown frame.
    private const int StaleFrames = 8;

    internal double Now => runtime.Time.UnscaledNow;
}

/// <summary>Plays a clip: looped music, or sounds one after another.</summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;
    private double startedAt = double.NegativeInfinity;
    private bool playing;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool Mute { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = System.Math.Clamp(value, 0f, 1f);
            if (playing)
            {
                Audio.Add(new AudioEvent(AudioEventKind.Volume, Clip, EffectiveVolume, Loop, SourceId, Transform.Position));
            }
        }
    }

    public bool IsPlaying => playing && Clip is not null && (Loop || Audio.Now - startedAt < Clip.Length);

    internal int SourceId { get; private set; }

    private float EffectiveVolume => Mute ? 0 : volume;

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }
        if (SourceId == 0)
        {
            SourceId = Audio.NewSourceId();
        }
        playing = true;
        startedAt = Audio.Now;
        Audio.Add(new AudioEvent(AudioEventKind.Play, Clip, EffectiveVolume, Loop, SourceId, Transform.Position));
    }

    public void Stop()
    {
        if (!playing)
        {
            return;
        }
        playing = false;
        Audio.Add(new AudioEvent(AudioEventKind.Stop, Clip, 0, Loop, SourceId, Transform.Position));
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!Mute)
        {
            Audio.PlayOneShot(clip, volume * volumeScale, Transform.Position);
        }
    }

    protected override void Start()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();
}

/// <summary>The ears of the scene; switching it off mutes the game.</summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnEnable() => Audio.ListenerEnabled = true;

    protected override void OnDisable() => Audio.ListenerEnabled = false;
}
