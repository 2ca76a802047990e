namespace Salvo.Engine;

/// <summary>
/// A look-ahead peak limiter: the output runs a moment behind the input, so the gain can glide
/// down in time for a loud sample instead of clipping it, hold while it passes, and recover
/// slowly. No sample leaves it above <see cref="Ceiling"/>.
/// </summary>
internal sealed class Limiter
{
    /// <summary>−1.4 dBFS: a hair under the −1 dBFS a mastered game keeps as its headroom.</summary>
    public const float Ceiling = 0.85f;

    private readonly float[] delay;
    private readonly float[] envelope;
    private readonly float release;
    private int index;
    private int hold;
    private float level = 1f;
    private double envelopeSum;

    public Limiter(int sampleRate, double lookAheadSeconds = 0.0015, double releaseSeconds = 0.08)
    {
        var length = System.Math.Max(2, (int)(lookAheadSeconds * sampleRate));
        delay = new float[length];
        envelope = new float[length];
        Array.Fill(envelope, 1f);
        envelopeSum = length;
        release = 1f - MathF.Exp(-1f / (float)(releaseSeconds * sampleRate));
    }

    public void Process(Span<float> buffer)
    {
        var length = delay.Length;
        for (var i = 0; i < buffer.Length; i++)
        {
            var x = float.IsFinite(buffer[i]) ? buffer[i] : 0f;
            var peak = MathF.Abs(x);
            var needed = peak > Ceiling ? Ceiling / peak : 1f;
            // The level drops at once to what the newest sample needs and holds for the look-ahead,
            // so the averaged gain below has fully arrived when that sample leaves the delay.
            if (needed <= level)
            {
                level = needed;
                hold = length;
            }
            else if (hold > 0)
            {
                hold--;
            }
            else
            {
                level += (needed - level) * release;
            }
            envelopeSum += level - envelope[index];
            envelope[index] = level;
            var gain = (float)(envelopeSum / length);

            var y = delay[index] * gain;
            delay[index] = x;
            index = index + 1 == length ? 0 : index + 1;
            buffer[i] = System.Math.Clamp(y, -Ceiling, Ceiling);
        }
    }
}
