namespace Salvo.AudioMeter;

/// <summary>
/// Peak and loudness of mono samples: loudness as broadcasters measure it, K-weighted and
/// gated in 400 ms blocks (LUFS), so a crack and a jingle can be compared as ears compare them.
/// </summary>
public static class Loudness
{
    /// <summary>The loudest sample, in dB below full scale.</summary>
    public static double PeakDbfs(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        return Db(peak);
    }

    /// <summary>Samples at or beyond full scale.</summary>
    public static int AtFullScale(ReadOnlySpan<float> samples)
    {
        var n = 0;
        foreach (var s in samples)
        {
            n += MathF.Abs(s) >= 1f ? 1 : 0;
        }
        return n;
    }

    /// <summary>Gated loudness of the whole span in LUFS; −∞ for silence.</summary>
    public static double Integrated(ReadOnlySpan<float> samples, int rate)
    {
        var weighted = KWeighted(samples, rate);
        var block = (int)(0.4 * rate);
        var hop = block / 4;
        var powers = new List<double>();
        if (weighted.Length < block)
        {
            powers.Add(MeanSquare(weighted, 0, weighted.Length));
        }
        for (var start = 0; start + block <= weighted.Length; start += hop)
        {
            powers.Add(MeanSquare(weighted, start, block));
        }
        var absolute = powers.Where(p => Lufs(p) > -70).ToList();
        if (absolute.Count == 0)
        {
            return double.NegativeInfinity;
        }
        var relativeGate = Lufs(absolute.Average()) - 10;
        var gated = absolute.Where(p => Lufs(p) > relativeGate).ToList();
        return Lufs(gated.Average());
    }

    /// <summary>Where the window of <paramref name="seconds"/> with the most K-weighted energy starts, in samples.</summary>
    public static int Busiest(ReadOnlySpan<float> samples, int rate, double seconds)
    {
        var weighted = KWeighted(samples, rate);
        var window = (int)(seconds * rate);
        if (weighted.Length <= window)
        {
            return 0;
        }
        double sum = 0;
        for (var i = 0; i < window; i++)
        {
            sum += weighted[i] * weighted[i];
        }
        var best = sum;
        var bestStart = 0;
        for (var i = window; i < weighted.Length; i++)
        {
            sum += (weighted[i] * weighted[i]) - (weighted[i - window] * weighted[i - window]);
            if (sum > best)
            {
                best = sum;
                bestStart = i - window + 1;
            }
        }
        return bestStart;
    }

    public static double Db(double amplitude) => amplitude > 0 ? 20 * Math.Log10(amplitude) : double.NegativeInfinity;

    private static double Lufs(double meanSquare) => meanSquare > 0 ? -0.691 + (10 * Math.Log10(meanSquare)) : double.NegativeInfinity;

    private static double MeanSquare(double[] x, int start, int count)
    {
        double sum = 0;
        for (var i = start; i < start + count; i++)
        {
            sum += x[i] * x[i];
        }
        return count > 0 ? sum / count : 0;
    }

    // The two filters of the K-weighting, a high shelf and a high pass, for any sample rate.
    private static double[] KWeighted(ReadOnlySpan<float> samples, int rate)
    {
        var k = Math.Tan(Math.PI * 1681.974450955533 / rate);
        const double q = 0.7071752369554196;
        var vh = Math.Pow(10, 3.999843853973347 / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + (k / q) + (k * k);
        var shelf = new Biquad((vh + (vb * k / q) + (k * k)) / a0, 2 * ((k * k) - vh) / a0, (vh - (vb * k / q) + (k * k)) / a0, 2 * ((k * k) - 1) / a0, (1 - (k / q) + (k * k)) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / rate);
        const double q2 = 0.5003270373238773;
        a0 = 1 + (k / q2) + (k * k);
        var highPass = new Biquad(1, -2, 1, 2 * ((k * k) - 1) / a0, (1 - (k / q2) + (k * k)) / a0);
        var output = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            output[i] = highPass.Next(shelf.Next(samples[i]));
        }
        return output;
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double x1, x2, y1, y2;

        public double Next(double x)
        {
            var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}
