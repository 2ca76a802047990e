namespace Salvo.Engine;

/// <summary>
/// Sums every sound of the game in floating point into one mono stream: the effects on one bus,
/// the sources (the music) on another, then a limiter, so the sum never reaches full scale. The
/// window plays what it renders; a headless run can write it to a file, so what a test measures
/// is what a player hears.
/// </summary>
/// <remarks>
/// A volley asks for the same hit many times a frame. Voices are managed so that it stays a
/// pleasant patter: a few new starts of one clip per game frame at most, each quieter the more
/// of that clip is already sounding, with a little pitch, level and start spread so repeats do
/// not line up on the frame grid, and a short fade for a voice that is stopped or stolen.
/// </remarks>
public sealed class Mixer
{
    public const int SampleRate = 44100;

    /// <summary>Samples in one frame of a 60 Hz window.</summary>
    public const int SamplesPerFrame = SampleRate / 60;

    /// <summary>Effect voices sounding at once; a new one past this steals the oldest.</summary>
    public const int MaxEffectVoices = 32;

    /// <summary>New starts of one clip in one game frame; more would only add level, not detail.</summary>
    public const int MaxStartsPerClipPerFrame = 3;

    // A clip heard again within this time counts as a repeat and gets the spread below.
    private const double RepeatWindow = 0.1;
    private const float PitchSpread = 0.03f;
    private const float LevelSpread = 0.06f;
    private const double StartSpread = 0.004;
    private const double FadeSeconds = 0.005;
    // A source's volume change glides over this time instead of stepping.
    private const double GlideSeconds = 0.01;

    private readonly List<Voice> effects = [];
    private readonly Dictionary<int, Voice> sources = [];
    private readonly List<Voice> fading = [];
    private readonly Dictionary<AudioClip, ClipState> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Voice> spare = new();
    private readonly Limiter limiter = new(SampleRate);
    private float[] effectsBus = [];
    private float[] musicBus = [];
    private uint random = 0x2545F491;
    private long rendered;
    private float master = 1f;

    /// <summary>The level of every effect before the limiter: the hits and jingles sit under the music's peaks.</summary>
    public float EffectsBusGain { get; set; } = 0.5f;

    /// <summary>The level of the sources (the music) before the limiter.</summary>
    public float MusicBusGain { get; set; } = 1.4f;

    /// <summary>The highest level the limiter lets through, below full scale.</summary>
    public static float Ceiling => Limiter.Ceiling;

    /// <summary>Effect voices sounding now, fading ones included.</summary>
    public int EffectVoices => effects.Count + fading.Count;

    /// <summary>Samples rendered so far.</summary>
    public long Rendered => rendered;

    /// <summary>
    /// Takes the sound events the game asked for since the last call and clears them. Events of
    /// several game frames (fast-forward) are spread over <paramref name="spanSamples"/>, the
    /// samples the next render covers, one game frame after another.
    /// </summary>
    public void Consume(AudioSystem audio, int spanSamples = SamplesPerFrame)
    {
        master = audio.ListenerEnabled ? System.Math.Clamp(audio.MasterVolume, 0f, 1f) : 0f;
        Consume(audio.Pending, spanSamples);
        audio.ClearPending();
    }

    /// <summary>Starts, stops and changes voices as <paramref name="events"/> ask, in their order.</summary>
    public void Consume(IReadOnlyList<AudioEvent> events, int spanSamples = SamplesPerFrame)
    {
        if (events.Count == 0)
        {
            return;
        }
        var firstFrame = events[0].Frame;
        var frames = System.Math.Max(1, events[^1].Frame - firstFrame + 1);
        var frameOfCount = long.MinValue;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Frame != frameOfCount)
            {
                frameOfCount = e.Frame;
                foreach (var state in clips.Values)
                {
                    state.StartsThisFrame = 0;
                }
            }
            Handle(e, (int)((e.Frame - firstFrame) * spanSamples / frames));
        }
    }

    /// <summary>Mixes the next <c>output.Length</c> samples, from −<see cref="Ceiling"/> to +<see cref="Ceiling"/>.</summary>
    public void Render(Span<float> output)
    {
        var n = output.Length;
        if (effectsBus.Length < n)
        {
            effectsBus = new float[n];
            musicBus = new float[n];
        }
        var fx = effectsBus.AsSpan(0, n);
        var music = musicBus.AsSpan(0, n);
        fx.Clear();
        music.Clear();
        RenderList(effects, fx);
        RenderList(fading, fx);
        foreach (var voice in sources.Values)
        {
            voice.Render(music);
        }
        for (var i = 0; i < n; i++)
        {
            output[i] = ((fx[i] * EffectsBusGain) + (music[i] * MusicBusGain)) * master;
        }
        limiter.Process(output);
        RetireFinished();
        rendered += n;
    }

    private void Handle(in AudioEvent e, int offset)
    {
        switch (e.Kind)
        {
            case AudioEventKind.PlayOneShot when Playable(e.Clip):
                StartEffect(e.Clip!, e.Volume, offset);
                break;
            case AudioEventKind.Play when Playable(e.Clip):
                if (sources.Remove(e.SourceId, out var old))
                {
                    FadeOut(old);
                }
                var source = Take(e.Clip!, System.Math.Clamp(e.Volume, 0f, 1f), 1f, offset, e.Loop);
                sources[e.SourceId] = source;
                break;
            case AudioEventKind.Stop:
                if (sources.Remove(e.SourceId, out var stopped))
                {
                    FadeOut(stopped);
                }
                break;
            case AudioEventKind.Volume when sources.TryGetValue(e.SourceId, out var playing):
                playing.GlideTo(System.Math.Clamp(e.Volume, 0f, 1f), (int)(GlideSeconds * SampleRate));
                break;
        }
    }

    private static bool Playable(AudioClip? clip) => clip is { SampleRate: > 0, Samples.Length: > 1 };

    private void StartEffect(AudioClip clip, float volume, int offset)
    {
        if (!clips.TryGetValue(clip, out var state))
        {
            state = new ClipState();
            clips[clip] = state;
        }
        if (state.StartsThisFrame >= MaxStartsPerClipPerFrame || volume <= 0)
        {
            return;
        }
        state.StartsThisFrame++;
        var now = (rendered + offset) / (double)SampleRate;
        var repeat = now - state.LastStart < RepeatWindow || state.StartsThisFrame > 1;
        state.LastStart = now;

        var sounding = 0;
        foreach (var voice in effects)
        {
            sounding += ReferenceEquals(voice.Clip, clip) ? 1 : 0;
        }
        // Uncorrelated voices add up in power: keeping each newcomer at 1/√n holds a volley's level steady.
        var gain = System.Math.Clamp(volume, 0f, 1f) / MathF.Sqrt(sounding + 1);
        var pitch = 1f;
        if (repeat)
        {
            pitch += Spread(PitchSpread);
            gain *= 1f + Spread(LevelSpread);
            offset += (int)(Next01() * StartSpread * SampleRate);
        }
        if (effects.Count >= MaxEffectVoices)
        {
            FadeOut(effects[0]);
            effects.RemoveAt(0);
        }
        effects.Add(Take(clip, gain, pitch, offset, loop: false));
    }

    private Voice Take(AudioClip clip, float gain, float pitch, int delay, bool loop)
    {
        var voice = spare.Count > 0 ? spare.Pop() : new Voice();
        voice.Start(clip, gain, pitch * clip.SampleRate / (float)SampleRate, delay, loop);
        return voice;
    }

    private void FadeOut(Voice voice)
    {
        voice.FadeOut((int)(FadeSeconds * SampleRate));
        fading.Add(voice);
    }

    private static void RenderList(List<Voice> voices, Span<float> bus)
    {
        foreach (var voice in voices)
        {
            voice.Render(bus);
        }
    }

    private void RetireFinished()
    {
        Retire(effects);
        Retire(fading);
        List<int>? done = null;
        foreach (var (id, voice) in sources)
        {
            if (voice.Finished)
            {
                (done ??= []).Add(id);
            }
        }
        if (done is not null)
        {
            foreach (var id in done)
            {
                sources.Remove(id, out var voice);
                spare.Push(voice!);
            }
        }
    }

    private void Retire(List<Voice> voices)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Finished)
            {
                spare.Push(voices[i]);
                voices.RemoveAt(i);
            }
        }
    }

    // The mixer's own little generator: the game's random numbers stay untouched by what it hears.
    private float Next01()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return (random >> 8) / (float)(1 << 24);
    }

    private float Spread(float amount) => ((Next01() * 2f) - 1f) * amount;

    private sealed class ClipState
    {
        public double LastStart = double.NegativeInfinity;
        public int StartsThisFrame;
    }

    /// <summary>One clip sounding: read with linear interpolation at its own rate and pitch.</summary>
    private sealed class Voice
    {
        private float[] samples = [];
        private double position;
        private float step;
        private float gain;
        private float glideTarget;
        private float glideStep;
        private int glideLeft;
        private int delay;
        private bool loop;
        private int fadeLeft = -1;
        private float fadeStep;
        private float fade;

        public AudioClip? Clip { get; private set; }

        public bool Finished { get; private set; }

        public void Start(AudioClip clip, float gain, float step, int delay, bool loop)
        {
            Clip = clip;
            samples = clip.Samples;
            position = 0;
            this.step = step;
            this.gain = gain;
            glideLeft = 0;
            this.delay = System.Math.Max(0, delay);
            this.loop = loop;
            fadeLeft = -1;
            fade = 1f;
            Finished = false;
        }

        public void GlideTo(float target, int samplesToGo)
        {
            glideTarget = target;
            glideLeft = System.Math.Max(1, samplesToGo);
            glideStep = (target - gain) / glideLeft;
        }

        public void FadeOut(int samplesToGo)
        {
            if (fadeLeft >= 0)
            {
                return;
            }
            // A voice that has not begun yet has nothing to fade.
            if (delay > 0)
            {
                Finished = true;
                return;
            }
            fadeLeft = System.Math.Max(1, samplesToGo);
            fadeStep = fade / fadeLeft;
        }

        public void Render(Span<float> bus)
        {
            if (Finished)
            {
                return;
            }
            var length = samples.Length;
            var i = 0;
            if (delay > 0)
            {
                var wait = System.Math.Min(delay, bus.Length);
                delay -= wait;
                i = wait;
            }
            for (; i < bus.Length; i++)
            {
                var index = (int)position;
                var next = index + 1;
                if (next >= length)
                {
                    if (!loop)
                    {
                        Finished = true;
                        return;
                    }
                    next -= length;
                }
                var frac = (float)(position - index);
                var s = samples[index] + ((samples[next] - samples[index]) * frac);
                if (float.IsFinite(s))
                {
                    bus[i] += s * gain * fade;
                }
                if (glideLeft > 0)
                {
                    gain = --glideLeft == 0 ? glideTarget : gain + glideStep;
                }
                if (fadeLeft >= 0)
                {
                    fade -= fadeStep;
                    if (--fadeLeft <= 0 || fade <= 0)
                    {
                        Finished = true;
                        return;
                    }
                }
                position += step;
                if (position >= length)
                {
                    if (!loop)
                    {
                        Finished = true;
                        return;
                    }
                    position -= length;
                }
            }
        }
    }
}
