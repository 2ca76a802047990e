/*
 * Checks the clips of SoundBank for length, loudness, clicks, repeatability and a clean music loop
 * by measuring their samples directly. The Clips table holds the expected limits under each clip's
 * name, and ClipNames feeds those names to the theories, so a new entry there is picked up by both
 * per-clip tests and by the count. The loop test and the low-frequency test take their own
 * measurements, with the filter and sum helpers at the end of the class. Clips fetched through the
 * properties are shared, so a test that changes samples must work on a copy.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class SoundBankTests
{
    /// <summary>
    /// Get is a delegate so that a test can ask SoundBank twice and compare the two references.
    /// OneShot chooses the expected sample rate and whether the edges are checked; the looping
    /// music has its seam tested separately.
    /// </summary>
    private sealed record Expect(Func<AudioClip> Get, double MinSeconds, double MaxSeconds, float MinPeak, float MaxPeak, bool OneShot);

    private static readonly Dictionary<string, Expect> Clips = new()
    {
        [nameof(SoundBank.BallHit)] = new(() => SoundBank.BallHit, 0.030, 0.060, 0.25f, 0.40f, true),
        [nameof(SoundBank.BlockBreak)] = new(() => SoundBank.BlockBreak, 0.100, 0.200, 0.30f, 0.95f, true),
        [nameof(SoundBank.Bomb)] = new(() => SoundBank.Bomb, 0.400, 0.700, 0.50f, 0.95f, true),
        [nameof(SoundBank.ButtonClick)] = new(() => SoundBank.ButtonClick, 0.020, 0.050, 0.25f, 0.80f, true),
        [nameof(SoundBank.Launch)] = new(() => SoundBank.Launch, 0.150, 0.250, 0.20f, 0.70f, true),
        [nameof(SoundBank.StarGained)] = new(() => SoundBank.StarGained, 0.300, 0.500, 0.30f, 0.80f, true),
        [nameof(SoundBank.LevelClear)] = new(() => SoundBank.LevelClear, 1.000, 1.500, 0.30f, 0.90f, true),
        [nameof(SoundBank.LevelFail)] = new(() => SoundBank.LevelFail, 1.000, 1.500, 0.30f, 0.90f, true),
        [nameof(SoundBank.Music)] = new(() => SoundBank.Music, 12.0, 24.0, 0.20f, 0.40f, false),
    };

    public static TheoryData<string> ClipNames => [.. Clips.Keys];

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Each_clip_is_cached_sized_levelled_and_free_of_clicks(string name)
    {
        var expect = Clips[name];
        var clip = expect.Get();

        // Two reads must give one object, which shows the property hands out a cached clip and
        // doesn't build a new one.
        Assert.Same(clip, expect.Get());
        Assert.Contains(clip, SoundBank.All);
        Assert.Equal(name, clip.Name);
        Assert.Equal(expect.OneShot ? 44100 : 22050, clip.SampleRate);
        Assert.InRange(clip.Length, expect.MinSeconds, expect.MaxSeconds);

        var s = clip.Samples;
        double peak = 0, sum = 0;
        foreach (var x in s)
        {
            Assert.True(float.IsFinite(x) && x is >= -1f and <= 1f, $"{name} has a sample of {x}");
            peak = Math.Max(peak, Math.Abs(x));
            sum += x;
        }
        Assert.InRange(peak, expect.MinPeak, expect.MaxPeak);
        // A constant offset would thump when the clip starts and stops.
        Assert.InRange(sum / s.Length, -0.01, 0.01);

        if (expect.OneShot)
        {
            // Within a fifth of a millisecond of either edge the wave is still close to silence.
            var edge = clip.SampleRate / 5000;
            Assert.True(Math.Abs(s[0]) < 0.005 && Math.Abs(s[^1]) < 0.005, $"{name} starts at {s[0]} and ends at {s[^1]}");
            // At 44100 samples a second, edge is 8 by whole-number division. The limit follows the
            // clip's own peak: a clip that peaks at 0.5 must stay under 0.05 in its first and last
            // 8 samples.
            Assert.True(MaxAbs(s, 0, edge) < 0.1 * peak, $"{name} jumps in at its start");
            Assert.True(MaxAbs(s, s.Length - edge, edge) < 0.1 * peak, $"{name} is cut off at its end");
        }
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Synthesis_gives_the_same_samples_every_time(string name)
    {
        var first = SoundBank.Synthesise(name);
        var second = SoundBank.Synthesise(name);

        // Separate arrays prove that the second call really synthesised again; with a shared array
        // the comparisons below would pass without testing anything.
        Assert.NotSame(first.Samples, second.Samples);
        Assert.Equal(first.Samples.Length, second.Samples.Length);
        Assert.Equal(Checksum(first.Samples), Checksum(second.Samples));
        // Ties the cached clip to a fresh one, so this also fails if something has written into
        // the cached samples.
        Assert.Equal(Checksum(Clips[name].Get().Samples), Checksum(first.Samples));
    }

    [Fact]
    public void All_lists_every_clip_once_and_the_clips_differ()
    {
        Assert.Equal(Clips.Count, SoundBank.All.Count);
        // Both sides are sorted, so the order of All doesn't matter, but a missing, extra or
        // doubled name does.
        Assert.Equal(Clips.Keys.Order(), SoundBank.All.Select(c => c.Name).Order());
        Assert.Equal(SoundBank.All.Count, SoundBank.All.Select(c => Checksum(c.Samples)).Distinct().Count());
        // Assert.Throws wants exactly ArgumentException; a derived type would fail here.
        Assert.Throws<ArgumentException>(() => SoundBank.Synthesise("NoSuchSound"));
    }

    [Fact]
    public void The_music_loops_without_a_seam()
    {
        var s = SoundBank.Music.Samples;
        var n = s.Length;
        // Reads the clip as a ring. In C# the remainder keeps the sign, so with n = 100 index -1
        // gives -1, then 99 after adding n; the last remainder brings indices of n and more back
        // into range.
        float At(int i) => s[((i % n) + n) % n];
        // A twentieth of a second on either side of the loop point: 1102 samples at 22050 a
        // second.
        var window = SoundBank.Music.SampleRate / 20;

        // The steps and bends around the loop point, seam excluded, set what is normal here.
        double stepSquares = 0;
        var steps = 0;
        var bend = 0f;
        for (var i = -window; i < window; i++)
        {
            // The step from -1 to 0 goes from the last sample to the first, so it is the seam
            // itself and must not count towards what is normal.
            if (i != -1)
            {
                var step = At(i + 1) - At(i);
                stepSquares += step * (double)step;
                steps++;
            }
            // A bend takes three neighbouring samples, so those centred on -1 and on 0 both reach
            // across the seam.
            if (i is not (-1 or 0))
            {
                bend = Math.Max(bend, Math.Abs(At(i + 1) - 2 * At(i) + At(i - 1)));
            }
        }
        // Root mean square of the steps, so rises and falls don't cancel out.
        var normalStep = Math.Sqrt(stepSquares / steps);
        // With silence around the loop point the seam checks would compare zero with zero and
        // pass, so the test insists on some movement first.
        Assert.True(normalStep > 1e-4, "the music is silent at the loop point");

        var seamStep = Math.Abs(s[0] - s[^1]);
        Assert.True(seamStep <= 2 * normalStep, $"the loop jumps by {seamStep}; a normal step is {normalStep}");
        // A cut, even one that happens to land near zero, bends the wave more sharply than anything nearby.
        var seamBend = Math.Max(Math.Abs(At(1) - 2 * At(0) + At(-1)), Math.Abs(At(0) - 2 * At(-1) + At(-2)));
        Assert.True(seamBend <= bend, $"the loop bends by {seamBend}; nearby bends reach {bend}");
    }

    [Theory]
    [InlineData(nameof(SoundBank.Bomb))]
    [InlineData(nameof(SoundBank.Launch))]
    public void The_rumbling_clips_keep_next_to_nothing_below_forty_hertz(string name)
    {
        var clip = Clips[name].Get();
        // LowPass overwrites its buffer, and the clip is cached and shared, so filtering it
        // directly would spoil it for the other tests.
        var below = (float[])clip.Samples.Clone();
        // Twice through a 40 Hz low-pass leaves what the high-pass was there to take away.
        LowPass(below, clip.SampleRate, 40);
        LowPass(below, clip.SampleRate, 40);

        // A ratio of energies doesn't depend on how loud the clip is; 0.008 allows 0.8 percent.
        var share = Energy(below) / Energy(clip.Samples);
        Assert.True(share < 0.008, $"{name} keeps {share:P1} of its energy below 40 Hz");
    }

    private static double Energy(float[] s) => s.Sum(x => x * (double)x);

    /// <summary>
    /// Second-order Butterworth low-pass, worked in place. The tangent corrects the cutoff for the
    /// bilinear transform, and the coefficients give a gain of exactly 1 at 0 Hz. The filter starts
    /// from silence, with its four history values at zero.
    /// </summary>
    private static void LowPass(float[] buf, int rate, double cutoff)
    {
        var k = Math.Tan(Math.PI * cutoff / rate);
        var norm = 1 / (1 + (Math.Sqrt(2) * k) + (k * k));
        var a1 = 2 * ((k * k) - 1) * norm;
        var a2 = (1 - (Math.Sqrt(2) * k) + (k * k)) * norm;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            double x = buf[i];
            // The history is kept in double because k * k is tiny, about 0.000008 for 40 Hz at
            // 44100 samples a second; only the stored result is rounded to float.
            var y = (k * k * norm * (x + (2 * x1) + x2)) - (a1 * y1) - (a2 * y2);
            (x2, x1, y2, y1) = (x1, x, y1, y);
            buf[i] = (float)y;
        }
    }

    /// <summary>
    /// The range must lie inside the array; a count of zero gives 0.
    /// </summary>
    private static float MaxAbs(float[] s, int start, int count)
    {
        var max = 0f;
        for (var i = start; i < start + count; i++)
        {
            max = Math.Max(max, Math.Abs(s[i]));
        }
        return max;
    }

    private static ulong Checksum(float[] samples)
    {
        // FNV-1a over the exact bit patterns: any changed sample changes the sum.
        var hash = 14695981039346656037UL;
        foreach (var x in samples)
        {
            // The multiplication wraps around at 64 bits, as the hash expects. Bit patterns are
            // stricter than float equality: 0 and -0 compare equal as floats but give different
            // sums.
            hash = (hash ^ BitConverter.SingleToUInt32Bits(x)) * 1099511628211UL;
        }
        return hash;
    }
}
