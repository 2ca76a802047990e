using Salvo.Engine;

namespace Salvo.Desktop.Tests;

public class AudioOutTests
{
    [Fact]
    public void The_hundred_balls_mode_mixed_by_the_bot_never_reaches_full_scale()
    {
        using var data = new TempFolder();
        var wav = data.File("a.wav");

        var run = GameProcess.Run(["--headless", "--autoplay", "--scene", "3", "--seed", "1", "--audio-out", wav, "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
        var samples = WavWriter.ReadSamples(wav);
        // The whole visit is there, a shown frame of sound for each frame the bot played.
        Assert.True(samples.Length > 30 * Mixer.SampleRate, $"only {samples.Length} samples");
        Assert.Equal(0, samples.Length % Mixer.SamplesPerFrame);
        var peak = samples.Max(MathF.Abs);
        Assert.True(20 * Math.Log10(peak) <= -1, $"peak {20 * Math.Log10(peak):0.00} dBFS");
        // The volley is heard, not limited into silence.
        Assert.True(peak > 0.2f, $"peak {peak}");
    }
}
