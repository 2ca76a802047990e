using System.Runtime.CompilerServices;

namespace Salvo.Game;

/// <summary>
/// The building blocks the game's sounds are made of: wavetable oscillators with pitch glide,
/// vibrato and envelopes, filtered noise bursts, bells, and the levelling that finishes a clip.
/// Nothing in it is random, so a recipe gives the same samples every time.
/// </summary>
internal static class Synthesiser
{
    private const int TableSize = 4096;

    // Wavetables hold one cycle plus a guard sample so lookups can interpolate without wrapping.
    public static readonly float[] SineWave = BuildWave([1f]);
    public static readonly float[] WarmWave = BuildWave([1f, 0.28f, 0.1f, 0.04f]);
    public static readonly float[] TriangleWave = BuildWave([1f, 0f, -1f / 9f, 0f, 1f / 25f, 0f, -1f / 49f]);

    /// <summary>The frequency of a MIDI note number, in equal temperament with A4 (69) at 440 Hz.</summary>
    public static double Pitch(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>One oscillator note: exponential pitch glide, raised-cosine attack and release, exponential decay.</summary>
    public readonly record struct Tone(double Start, double Length, double Freq, float Amp)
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
    public readonly record struct Noise(double Start, double Length, float Amp, double CutoffStart, double CutoffEnd, uint Seed)
    {
        public double Attack { get; init; } = 0.001;

        public double Decay { get; init; } = double.PositiveInfinity;

        public double Release { get; init; } = 0.01;

        public int Poles { get; init; } = 1;

        /// <summary>Keep what the filter removes instead: a crisp, airy burst.</summary>
        public bool HighPass { get; init; }
    }

    /// <summary>A silent buffer of <paramref name="seconds"/> at <paramref name="rate"/>, for the voices to be mixed into.</summary>
    public static float[] Silence(double seconds, int rate) => new float[(int)Math.Round(seconds * rate)];

    /// <summary>Mixes one oscillator note into <paramref name="buf"/>.</summary>
    public static void AddTone(float[] buf, int rate, in Tone tone)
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

    /// <summary>Mixes one filtered noise burst into <paramref name="buf"/>.</summary>
    public static void AddNoise(float[] buf, int rate, in Noise noise)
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
    public static void AddBell(float[] buf, int rate, double start, double length, double freq, float amp, double decay)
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
    public static void SoftLimit(float[] buf, float drive)
    {
        var norm = MathF.Tanh(drive);
        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] = MathF.Tanh(buf[i] * drive) / norm;
        }
    }

    /// <summary>
    /// A second-order Butterworth high-pass at <paramref name="cutoff"/> Hz: what lies below it
    /// is felt more than heard on most speakers, and only costs the mix its headroom.
    /// </summary>
    public static void HighPass(float[] buf, int rate, double cutoff)
    {
        var k = Math.Tan(Math.PI * cutoff / rate);
        var norm = 1 / (1 + (Math.Sqrt(2) * k) + (k * k));
        var b0 = norm;
        var a1 = 2 * ((k * k) - 1) * norm;
        var a2 = (1 - (Math.Sqrt(2) * k) + (k * k)) * norm;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            double x = buf[i];
            var y = (b0 * (x - (2 * x1) + x2)) - (a1 * y1) - (a2 * y2);
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            buf[i] = (float)y;
        }
    }

    /// <summary>Short fades at both edges so an effect starts and stops on silence, then levels it.</summary>
    public static float[] Finish(float[] buf, int rate, float peak)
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

    /// <summary>Scales the buffer so that its loudest sample reaches <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalise(float[] buf, float peak)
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
