using System.Runtime.CompilerServices;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Every sound of the game, synthesised in code on first use and shared afterwards.
/// Each clip is built from a handful of wavetable oscillators and filtered noise bursts,
/// so building all of them takes a few tens of milliseconds and the result is the same
/// every time.
/// </summary>
[KeepStatics]
public static class SoundBank
{
    /// <summary>Sample rate of the short effects.</summary>
    public const int EffectRate = 44100;

    /// <summary>Sample rate of the background music; half rate keeps the long loop small.</summary>
    public const int MusicRate = 22050;

    private const int TableSize = 4096;

    // Wavetables hold one cycle plus a guard sample so lookups can interpolate without wrapping.
    private static readonly float[] SineWave = BuildWave([1f]);
    private static readonly float[] WarmWave = BuildWave([1f, 0.28f, 0.1f, 0.04f]);
    private static readonly float[] TriangleWave = BuildWave([1f, 0f, -1f / 9f, 0f, 1f / 25f, 0f, -1f / 49f]);

    private static readonly Lazy<AudioClip> ballHit = new(() => Synthesise(nameof(BallHit)));
    private static readonly Lazy<AudioClip> blockBreak = new(() => Synthesise(nameof(BlockBreak)));
    private static readonly Lazy<AudioClip> bomb = new(() => Synthesise(nameof(Bomb)));
    private static readonly Lazy<AudioClip> buttonClick = new(() => Synthesise(nameof(ButtonClick)));
    private static readonly Lazy<AudioClip> launch = new(() => Synthesise(nameof(Launch)));
    private static readonly Lazy<AudioClip> starGained = new(() => Synthesise(nameof(StarGained)));
    private static readonly Lazy<AudioClip> levelClear = new(() => Synthesise(nameof(LevelClear)));
    private static readonly Lazy<AudioClip> levelFail = new(() => Synthesise(nameof(LevelFail)));
    private static readonly Lazy<AudioClip> music = new(() => Synthesise(nameof(Music)));
    private static readonly Lazy<IReadOnlyList<AudioClip>> all = new(() =>
        [BallHit, BlockBreak, Bomb, ButtonClick, Launch, StarGained, LevelClear, LevelFail, Music]);

    /// <summary>A ball knocking a block: a soft, quiet wooden tick that stays pleasant in a rapid volley.</summary>
    public static AudioClip BallHit => ballHit.Value;

    /// <summary>A block breaking: a bright pop with a crunchy burst and a few sparkling pings.</summary>
    public static AudioClip BlockBreak => blockBreak.Value;

    /// <summary>A bomb clearing a row: a deep falling thump under a rumbling noise tail.</summary>
    public static AudioClip Bomb => bomb.Value;

    /// <summary>A button press in a dialog or menu.</summary>
    public static AudioClip ButtonClick => buttonClick.Value;

    /// <summary>The volley leaving the launcher: a soft rising whoosh.</summary>
    public static AudioClip Launch => launch.Value;

    /// <summary>A star lighting up: three bell notes climbing an E major chord.</summary>
    public static AudioClip StarGained => starGained.Value;

    /// <summary>A level cleared: a rising C major arpeggio that settles on a ringing chord.</summary>
    public static AudioClip LevelClear => levelClear.Value;

    /// <summary>A level lost: four soft notes sliding down, the last one wavering away.</summary>
    public static AudioClip LevelFail => levelFail.Value;

    /// <summary>The calm background loop: eight bars of pads, bass, arpeggio and melody; play it looped.</summary>
    public static AudioClip Music => music.Value;

    /// <summary>Every clip of the game, in a fixed order.</summary>
    public static IReadOnlyList<AudioClip> All => all.Value;

    /// <summary>Builds a fresh clip by name (the name of its property); the cached properties call this once each.</summary>
    internal static AudioClip Synthesise(string name) => name switch
    {
        nameof(BallHit) => new AudioClip(name, MakeBallHit(), EffectRate),
        nameof(BlockBreak) => new AudioClip(name, MakeBlockBreak(), EffectRate),
        nameof(Bomb) => new AudioClip(name, MakeBomb(), EffectRate),
        nameof(ButtonClick) => new AudioClip(name, MakeButtonClick(), EffectRate),
        nameof(Launch) => new AudioClip(name, MakeLaunch(), EffectRate),
        nameof(StarGained) => new AudioClip(name, MakeStarGained(), EffectRate),
        nameof(LevelClear) => new AudioClip(name, MakeLevelClear(), EffectRate),
        nameof(LevelFail) => new AudioClip(name, MakeLevelFail(), EffectRate),
        nameof(Music) => new AudioClip(name, MakeMusic(), MusicRate),
        _ => throw new ArgumentException($"No sound called '{name}'.", nameof(name)),
    };

    private static float[] MakeBallHit()
    {
        var buf = Silence(0.045, EffectRate);
        // A short marimba-like body with a faint overtone and the lightest touch of click.
        AddTone(buf, EffectRate, new Tone(0, 0.045, 1174.66, 1f) { FreqEnd = 1130, Attack = 0.0015, Decay = 0.011, Release = 0.012 });
        AddTone(buf, EffectRate, new Tone(0, 0.03, 2349.3, 0.22f) { Attack = 0.001, Decay = 0.005, Release = 0.01 });
        AddNoise(buf, EffectRate, new Noise(0, 0.006, 0.08f, 4000, 2500, 0xB411) { Attack = 0.0005, Decay = 0.0015, Release = 0.003 });
        return Finish(buf, EffectRate, 0.35f);
    }

    private static float[] MakeBlockBreak()
    {
        var buf = Silence(0.16, EffectRate);
        AddTone(buf, EffectRate, new Tone(0, 0.075, 720, 1f) { FreqEnd = 180, Attack = 0.001, Decay = 0.025, Release = 0.015 });
        AddNoise(buf, EffectRate, new Noise(0, 0.09, 0.3f, 6500, 1400, 0xC0FFEE) { Attack = 0.001, Decay = 0.028, Release = 0.03 });
        AddTone(buf, EffectRate, new Tone(0.02, 0.14, 2637.02, 0.3f) { Attack = 0.002, Decay = 0.04, Release = 0.03 });
        AddTone(buf, EffectRate, new Tone(0.045, 0.115, 3520, 0.22f) { Attack = 0.002, Decay = 0.035, Release = 0.03 });
        AddTone(buf, EffectRate, new Tone(0.07, 0.09, 3951.07, 0.15f) { Attack = 0.002, Decay = 0.03, Release = 0.03 });
        return Finish(buf, EffectRate, 0.6f);
    }

    private static float[] MakeBomb()
    {
        var buf = Silence(0.6, EffectRate);
        AddTone(buf, EffectRate, new Tone(0, 0.38, 110, 1f) { FreqEnd = 36, Attack = 0.002, Decay = 0.13, Release = 0.06 });
        AddTone(buf, EffectRate, new Tone(0, 0.2, 220, 0.3f) { FreqEnd = 70, Attack = 0.002, Decay = 0.05, Release = 0.05 });
        AddNoise(buf, EffectRate, new Noise(0, 0.6, 0.32f, 3500, 220, 0xB0B) { Poles = 2, Attack = 0.004, Decay = 0.17, Release = 0.15 });
        AddNoise(buf, EffectRate, new Noise(0, 0.03, 0.25f, 9000, 3000, 0xC4AC) { Attack = 0.0005, Decay = 0.008, Release = 0.01 });
        Normalise(buf, 1f);
        SoftLimit(buf, 1.6f);
        return Finish(buf, EffectRate, 0.8f);
    }

    private static float[] MakeButtonClick()
    {
        var buf = Silence(0.03, EffectRate);
        AddTone(buf, EffectRate, new Tone(0, 0.03, 1800, 1f) { FreqEnd = 1500, Attack = 0.0005, Decay = 0.005, Release = 0.008 });
        AddTone(buf, EffectRate, new Tone(0, 0.03, 900, 0.45f) { Attack = 0.0008, Decay = 0.008, Release = 0.01 });
        AddNoise(buf, EffectRate, new Noise(0, 0.006, 0.35f, 2500, 2500, 0xC11C) { HighPass = true, Attack = 0.0003, Decay = 0.0015, Release = 0.002 });
        return Finish(buf, EffectRate, 0.5f);
    }

    private static float[] MakeLaunch()
    {
        var buf = Silence(0.22, EffectRate);
        AddNoise(buf, EffectRate, new Noise(0, 0.22, 0.5f, 500, 3200, 0x5EED) { Poles = 2, Attack = 0.09, Release = 0.13 });
        AddTone(buf, EffectRate, new Tone(0, 0.2, 260, 0.25f) { FreqEnd = 520, Attack = 0.06, Release = 0.12 });
        return Finish(buf, EffectRate, 0.4f);
    }

    private static float[] MakeStarGained()
    {
        const double length = 0.45;
        var buf = Silence(length, EffectRate);
        double[] notes = [1318.51, 1661.22, 1975.53];
        for (var i = 0; i < notes.Length; i++)
        {
            var start = 0.08 * i;
            AddBell(buf, EffectRate, start, length - start, notes[i], 1f, 0.13);
        }
        return Finish(buf, EffectRate, 0.5f);
    }

    private static float[] MakeLevelClear()
    {
        const double length = 1.3;
        var buf = Silence(length, EffectRate);
        double[] climb = [523.25, 659.26, 783.99, 1046.5, 1318.51, 1567.98];
        const double step = 0.085;
        for (var i = 0; i < climb.Length; i++)
        {
            AddTone(buf, EffectRate, new Tone(step * i, 0.36, climb[i], 0.6f) { Wave = TriangleWave, Attack = 0.004, Decay = 0.22, Release = 0.08 });
        }
        var top = step * climb.Length;
        AddBell(buf, EffectRate, top, length - top, 2093.0, 0.7f, 0.3);
        // A soft chord under the top note lets the fanfare ring out instead of stopping dead.
        foreach (var f in (double[])[523.25, 659.26, 783.99, 1046.5])
        {
            AddTone(buf, EffectRate, new Tone(top - 0.02, length - top + 0.02, f, 0.25f) { Wave = WarmWave, Attack = 0.03, Decay = 0.45, Release = 0.3 });
        }
        return Finish(buf, EffectRate, 0.6f);
    }

    private static float[] MakeLevelFail()
    {
        const double length = 1.3;
        var buf = Silence(length, EffectRate);
        double[] fall = [392.0, 369.99, 349.23];
        const double step = 0.22;
        for (var i = 0; i < fall.Length; i++)
        {
            AddFailNote(buf, new Tone(step * i, 0.25, fall[i], 1f) { Attack = 0.02, Decay = 0.4, Release = 0.07 });
        }
        var last = step * fall.Length;
        AddFailNote(buf, new Tone(last, length - last, 329.63, 1f)
        {
            FreqEnd = 311.13,
            Attack = 0.025,
            Decay = 0.35,
            Release = 0.25,
            VibratoRate = 5.5,
            VibratoDepth = 0.008,
        });
        return Finish(buf, EffectRate, 0.5f);
    }

    private static void AddFailNote(float[] buf, Tone tone)
    {
        AddTone(buf, EffectRate, tone with { Wave = TriangleWave });
        // An octave below, quietly, rounds the tone into a sigh rather than a buzz.
        AddTone(buf, EffectRate, tone with { Freq = tone.Freq / 2, FreqEnd = tone.FreqEnd / 2, Amp = 0.35f });
    }

    // ---- Music -------------------------------------------------------------------------------

    private const double Beat = 60.0 / 96.0;
    private const double Bar = 4 * Beat;

    // One bar per chord: Cmaj7, Am7, Fmaj7, G6, Cmaj7, Em7, Fmaj7, G7sus4, back to Cmaj7 at the loop.
    private static readonly int[] BassNotes = [36, 45, 41, 43, 36, 40, 41, 43];

    private static readonly int[][] PadChords =
    [
        [60, 64, 67, 71],
        [57, 60, 64, 67],
        [53, 57, 60, 64],
        [55, 59, 62, 64],
        [55, 60, 64, 71],
        [52, 55, 59, 62],
        [53, 57, 60, 64],
        [55, 60, 62, 65],
    ];

    private static readonly int[] ArpOrder = [0, 2, 1, 3, 2, 1, 3, 2];

    // (bar, beat, beats held, MIDI note)
    private static readonly (int Bar, double Beat, double Beats, int Note)[] Melody =
    [
        (0, 0, 1.5, 76), (0, 1.5, 0.5, 74), (0, 2, 2, 71),
        (1, 0, 1, 72), (1, 1, 1, 76), (1, 2, 2, 74),
        (2, 0, 1.5, 72), (2, 1.5, 0.5, 69), (2, 2, 2, 76),
        (3, 0, 3, 74), (3, 3, 1, 71),
        (4, 0, 1.5, 79), (4, 1.5, 0.5, 76), (4, 2, 2, 74),
        (5, 0, 1, 71), (5, 1, 1, 74), (5, 2, 2, 79),
        (6, 0, 1.5, 81), (6, 1.5, 0.5, 79), (6, 2, 2, 76),
        (7, 0, 2, 74), (7, 2, 1.5, 72),
    ];

    private static float[] MakeMusic()
    {
        var buf = Silence(Bar * BassNotes.Length, MusicRate);
        // Every voice is written round the loop: a note that rings past the end carries on
        // at the start, so the loop has no seam at all.
        for (var bar = 0; bar < PadChords.Length; bar++)
        {
            var barStart = bar * Bar;
            foreach (var note in PadChords[bar])
            {
                var f = Pitch(note);
                var pad = new Tone(barStart, Bar + 0.9, f, 0.11f) { Wave = WarmWave, Attack = 0.7, Release = 1.1, Wrap = true };
                AddTone(buf, MusicRate, pad with { Freq = f * 1.0017 });
                AddTone(buf, MusicRate, pad with { Freq = f / 1.0017 });
            }

            var bass = Pitch(BassNotes[bar]);
            AddTone(buf, MusicRate, new Tone(barStart, 2 * Beat + 0.2, bass, 0.3f) { Attack = 0.02, Decay = 0.9, Release = 0.25, Wrap = true });
            AddTone(buf, MusicRate, new Tone(barStart + 2 * Beat, 2 * Beat, bass, 0.22f) { Attack = 0.02, Decay = 0.8, Release = 0.25, Wrap = true });

            for (var i = 0; i < ArpOrder.Length; i++)
            {
                var f = Pitch(PadChords[bar][ArpOrder[i]] + 12);
                var accent = i % 2 == 0 ? 0.07f : 0.05f;
                AddTone(buf, MusicRate, new Tone(barStart + i * Beat / 2, 0.7, f, accent) { Wave = TriangleWave, Attack = 0.004, Decay = 0.25, Release = 0.15, Wrap = true });
            }
        }

        foreach (var (bar, beat, beats, note) in Melody)
        {
            AddTone(buf, MusicRate, new Tone(bar * Bar + beat * Beat, beats * Beat + 0.35, Pitch(note), 0.15f)
            {
                Wave = WarmWave,
                Attack = 0.03,
                Decay = 1.3,
                Release = 0.3,
                VibratoRate = 5,
                VibratoDepth = 0.003,
                Wrap = true,
            });
        }

        // No edge fades here: the loop is continuous, so scaling is all it needs.
        Normalise(buf, 0.3f);
        return buf;
    }

    private static double Pitch(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    // ---- Building blocks ---------------------------------------------------------------------

    /// <summary>One oscillator note: exponential pitch glide, raised-cosine attack and release, exponential decay.</summary>
    private readonly record struct Tone(double Start, double Length, double Freq, float Amp)
    {
        /// <summary>Frequency reached at the end of the note; 0 keeps the pitch steady.</summary>
        public double FreqEnd { get; init; }

        public double Attack { get; init; } = 0.002;

        /// <summary>Time for the level to fall to 1/e; infinite holds the level.</summary>
        public double Decay { get; init; } = double.PositiveInfinity;

        public double Release { get; init; } = 0.01;

        public double VibratoRate { get; init; }

        /// <summary>Vibrato swing as a fraction of the frequency.</summary>
        public double VibratoDepth { get; init; }

        public float[] Wave { get; init; } = SineWave;

        /// <summary>Whether a note running past the end of the buffer continues at its start (loops).</summary>
        public bool Wrap { get; init; }
    }

    /// <summary>A burst of white noise through a one- or two-pole low-pass with a gliding cutoff.</summary>
    private readonly record struct Noise(double Start, double Length, float Amp, double CutoffStart, double CutoffEnd, uint Seed)
    {
        public double Attack { get; init; } = 0.001;

        public double Decay { get; init; } = double.PositiveInfinity;

        public double Release { get; init; } = 0.01;

        public int Poles { get; init; } = 1;

        /// <summary>Keep what the filter removes instead: a crisp, airy burst.</summary>
        public bool HighPass { get; init; }
    }

    private static float[] Silence(double seconds, int rate) => new float[(int)Math.Round(seconds * rate)];

    private static void AddTone(float[] buf, int rate, in Tone tone)
    {
        var n = (int)Math.Round(tone.Length * rate);
        var first = (int)Math.Round(tone.Start * rate);
        var wave = tone.Wave;
        var step = tone.Freq / rate;
        var glide = tone.FreqEnd > 0 ? Math.Pow(tone.FreqEnd / tone.Freq, 1.0 / n) : 1.0;
        var vibStep = tone.VibratoRate / rate;
        var envelope = new Envelope(n, rate, tone.Attack, tone.Decay, tone.Release);
        double phase = 0, vibPhase = 0;
        for (var i = 0; i < n; i++)
        {
            var at = first + i;
            if (at >= buf.Length)
            {
                if (!tone.Wrap)
                {
                    break;
                }
                at %= buf.Length;
            }
            buf[at] += tone.Amp * envelope.Next(i) * Read(wave, phase);

            var inc = step;
            if (vibStep > 0)
            {
                inc *= 1 + tone.VibratoDepth * Read(SineWave, vibPhase);
                vibPhase = Wrap01(vibPhase + vibStep);
            }
            phase = Wrap01(phase + inc);
            step *= glide;
        }
    }

    private static void AddNoise(float[] buf, int rate, in Noise noise)
    {
        var n = (int)Math.Round(noise.Length * rate);
        var first = (int)Math.Round(noise.Start * rate);
        var cutoff = noise.CutoffStart;
        var glide = Math.Pow(noise.CutoffEnd / noise.CutoffStart, 1.0 / n);
        var envelope = new Envelope(n, rate, noise.Attack, noise.Decay, noise.Release);
        var state = noise.Seed == 0 ? 0x9E3779B9u : noise.Seed;
        float low1 = 0, low2 = 0;
        for (var i = 0; i < n && first + i < buf.Length; i++)
        {
            // xorshift32: a fixed seed gives the same burst every time.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // Uniform in −1…1 scaled to unit loudness (RMS 1).
            var white = (state / (float)uint.MaxValue * 2f - 1f) * 1.7320508f;

            var w = 2 * Math.PI * cutoff / rate;
            var a = (float)(w / (1 + w));
            low1 += a * (white - low1);
            float sample;
            if (noise.HighPass)
            {
                sample = white - low1;
            }
            else if (noise.Poles == 2)
            {
                low2 += a * (low1 - low2);
                // Undo the filter's loss of loudness so the cutoff changes colour, not level.
                var b2 = (1 - a) * (1 - a);
                var power = a * a * a * a * (1 + b2) / ((1 - b2) * (1 - b2) * (1 - b2));
                sample = low2 / MathF.Sqrt(power);
            }
            else
            {
                sample = low1 * MathF.Sqrt((2 - a) / a);
            }

            buf[first + i] += noise.Amp * envelope.Next(i) * sample;
            cutoff *= glide;
        }
    }

    /// <summary>A bell-like note: a pure tone with two quicker-fading harmonics.</summary>
    private static void AddBell(float[] buf, int rate, double start, double length, double freq, float amp, double decay)
    {
        AddTone(buf, rate, new Tone(start, length, freq, amp) { Attack = 0.002, Decay = decay, Release = 0.05 });
        AddTone(buf, rate, new Tone(start, length, freq * 2, amp * 0.3f) { Attack = 0.002, Decay = decay * 0.55, Release = 0.05 });
        AddTone(buf, rate, new Tone(start, length, freq * 3, amp * 0.12f) { Attack = 0.002, Decay = decay * 0.35, Release = 0.05 });
    }

    /// <summary>Attack and release as raised-cosine ramps, with an exponential decay between; no allocation.</summary>
    private struct Envelope
    {
        private readonly int length;
        private readonly double attack;
        private readonly double release;
        private readonly double fall;
        private double level;

        public Envelope(int length, int rate, double attackSeconds, double decaySeconds, double releaseSeconds)
        {
            this.length = length;
            attack = Math.Max(1, attackSeconds * rate);
            release = Math.Max(1, Math.Min(releaseSeconds * rate, length));
            fall = double.IsPositiveInfinity(decaySeconds) ? 1 : Math.Exp(-1 / (decaySeconds * rate));
            level = 1;
        }

        /// <summary>Level at sample <paramref name="i"/>; call once per sample, in order.</summary>
        public float Next(int i)
        {
            var value = level;
            level *= fall;
            if (i < attack)
            {
                value *= Ramp(i / attack);
            }
            var left = length - 1 - i;
            if (left < release)
            {
                value *= Ramp(left / release);
            }
            return (float)value;
        }

        // 0 → 1 along half a cosine: sin²(πx/2).
        private static double Ramp(double x)
        {
            var s = Read(SineWave, x * 0.25);
            return s * s;
        }
    }

    private static float[] BuildWave(float[] harmonics)
    {
        var table = new float[TableSize + 1];
        for (var i = 0; i < TableSize; i++)
        {
            var x = 2 * Math.PI * i / TableSize;
            double sum = 0;
            for (var h = 0; h < harmonics.Length; h++)
            {
                sum += harmonics[h] * Math.Sin((h + 1) * x);
            }
            table[i] = (float)sum;
        }
        var peak = 0f;
        for (var i = 0; i < TableSize; i++)
        {
            peak = Math.Max(peak, Math.Abs(table[i]));
        }
        for (var i = 0; i < TableSize; i++)
        {
            table[i] /= peak;
        }
        table[TableSize] = table[0];
        return table;
    }

    /// <summary>Linear interpolation into a one-cycle table; <paramref name="phase"/> in cycles, 0 ≤ phase &lt; 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Read(float[] table, double phase)
    {
        var x = phase * TableSize;
        var i = (int)x;
        if ((uint)i >= TableSize)
        {
            i = TableSize - 1;
        }
        var frac = (float)(x - i);
        return table[i] + (table[i + 1] - table[i]) * frac;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Wrap01(double phase) => phase >= 1 ? phase - Math.Floor(phase) : phase;

    /// <summary>Gentle saturation for the loudest effects: rounds peaks off instead of cutting them.</summary>
    private static void SoftLimit(float[] buf, float drive)
    {
        var norm = MathF.Tanh(drive);
        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] = MathF.Tanh(buf[i] * drive) / norm;
        }
    }

    /// <summary>Short fades at both edges so an effect starts and stops on silence, then levels it.</summary>
    private static float[] Finish(float[] buf, int rate, float peak)
    {
        var edge = Math.Min(buf.Length / 4, (int)(0.002 * rate));
        for (var i = 0; i < edge; i++)
        {
            var gain = (float)i / edge;
            buf[i] *= gain;
            buf[buf.Length - 1 - i] *= gain;
        }
        Normalise(buf, peak);
        return buf;
    }

    private static void Normalise(float[] buf, float peak)
    {
        var max = 0f;
        foreach (var s in buf)
        {
            max = Math.Max(max, Math.Abs(s));
        }
        if (max <= 0)
        {
            return;
        }
        var gain = peak / max;
        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] *= gain;
        }
    }
}
