/*
 * Checks how ad settings reach the game and what they do there. The first test starts the game as
 * a process of its own, sets the fill rate through an environment variable and looks for the ad
 * messages in its output. The second skips the process: it writes an appsettings.json and reads
 * back what DesktopSettings.Load makes of it.
 */
using Salvo.App;
namespace Salvo.Desktop.Tests;

public class AdSettingsRunTests
{
    [Theory]
    [InlineData(null, new[] { "Initialization complete", "Loaded", "Requesting Banner Ad.", "Banner Ad Loaded..", "Interstitial Ad Loaded...", "Rewarded Ad Loaded..." })]
    [InlineData("0", new[] { "Banner Ad Failed To Be Loaded...", "Interstitial Ad Failed To Be Loaded...", "Rewarded Ad Failed To Be Loaded..." })]
    public void A_headless_start_loads_the_sample_ads_or_logs_their_failure_when_nothing_fills(string? fillRate, string[] lines)
    {
        using var data = new TempFolder();
        var environment = new Dictionary<string, string?> { ["SALVO_Ads__FillRate"] = fillRate };

        var run = GameProcess.Run(["--headless", "--frames", "180", "--data-dir", data.Path], environment);

        Assert.True(run.ExitCode == 0, run.Errors);
        var logged = run.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        foreach (var line in lines)
        {
            // Only the end of a line is compared, so whatever the log puts before the message does
            // not matter; the two spaces keep "Loaded" from matching inside a longer message.
            Assert.Contains(logged, l => l.EndsWith("  " + line, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The failure kind is read whatever its case. In the second row 2 ends as 1, and "soon" and
    /// "sometimes" give way to 1 second and NoFill.
    /// </summary>
    [Theory]
    [InlineData("""{ "Ads": { "BannerId": "b", "FillRate": 0.25, "FillSeconds": 3, "Failure": "neveranswers" } }""", "b", 0.25, 3.0, "NeverAnswers")]
    [InlineData("""{ "Ads": { "FillRate": 2, "FillSeconds": "soon", "Failure": "sometimes" } }""", "", 1.0, 1.0, "NoFill")]
    public void Ad_settings_come_from_the_file_and_a_value_out_of_range_falls_back(string json, string bannerId, double fillRate, double fillSeconds, string failure)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("appsettings.json"), json);
        var ads = DesktopSettings.Load(new DesktopOptions(), folder.Path).Ads;
        Assert.Equal((bannerId, fillRate, fillSeconds, failure), (ads.Units.BannerId, ads.Network.FillRate, ads.Network.FillSeconds, ads.Network.Failure.ToString()));
        Assert.Equal("", ads.Units.InterstitialId);
    }
}
