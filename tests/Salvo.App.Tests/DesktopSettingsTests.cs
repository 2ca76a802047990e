namespace Salvo.App.Tests;

public class DesktopSettingsTests
{
    [Theory]
    [InlineData(null, null, "")]
    [InlineData("""{ "DataFolder": "from-file" }""", null, "from-file")]
    [InlineData("""{ "DataFolder": "from-file" }""", "from-command-line", "from-command-line")]
    [InlineData(null, "from-command-line", "from-command-line")]
    public void The_command_line_overrides_the_settings_file(string? json, string? dataDir, string expected)
    {
        using var folder = new TempFolder();
        if (json is not null)
        {
            File.WriteAllText(folder.File("appsettings.json"), json);
        }
        var settings = DesktopSettings.Load(new DesktopOptions { DataDir = dataDir }, folder.Path);
        Assert.Equal(expected, settings.DataFolder);
    }

    [Theory]
    [InlineData("""{ "WindowWidth": 720, "WindowHeight": 1280 }""", 720, 1280)]
    [InlineData("""{ "WindowWidth": "wide", "WindowHeight": -5 }""", 540, 960)]
    public void A_window_size_that_is_no_size_falls_back_to_portrait_540_by_960(string json, int width, int height)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("appsettings.json"), json);
        var settings = DesktopSettings.Load(new DesktopOptions(), folder.Path);
        Assert.Equal((width, height), (settings.WindowWidth, settings.WindowHeight));
    }

    [Fact]
    public void Without_a_data_folder_progress_goes_to_a_Salvo_folder_in_the_players_local_data()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(Path.Combine(local, "Salvo"), new DesktopSettings().ResolveDataFolder());
        Assert.Equal(Path.GetFullPath("relative"), new DesktopSettings { DataFolder = "relative" }.ResolveDataFolder());
    }
}
