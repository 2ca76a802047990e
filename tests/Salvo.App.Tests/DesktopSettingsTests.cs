/*
 * Checks how the desktop settings are put together from appsettings.json, the command line and
 * built-in defaults. Most tests write that file into a temporary folder of their own and pass the
 * folder to DesktopSettings.Load, so they do not depend on a real installation. The others call
 * the feed link and data folder rules directly.
 */
namespace Salvo.App.Tests;

public class DesktopSettingsTests
{
    /// <summary>
    /// A null json means no file is written, which must load as defaults rather than fail. A null
    /// dataDir means the option was not given, so the file's value stands.
    /// </summary>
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
    [InlineData("feed/main.plist", "BASE/feed/main.plist")]
    [InlineData("/srv/feed/main.plist", "file:///srv/feed/main.plist")]
    [InlineData("file:///srv/feed/main.plist", "file:///srv/feed/main.plist")]
    [InlineData("https://feed.example/main.plist", "https://feed.example/main.plist")]
    [InlineData("", "")]
    public void The_feed_link_takes_a_bare_path_beside_the_game_and_keeps_a_written_out_link(string given, string expected)
    {
        using var folder = new TempFolder();
        // The temporary folder's path is known only at run time, so BASE in a row stands for its
        // file URI. Rows without BASE pass through unchanged.
        var expectedLink = expected.Replace("BASE", new Uri(folder.Path).AbsoluteUri, StringComparison.Ordinal);

        Assert.Equal(expectedLink, DesktopSettings.FeedLink(given, folder.Path));
    }

    /// <summary>
    /// Text where a number belongs and a negative number both give the default size instead of
    /// stopping the load.
    /// </summary>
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

    [Theory]
    [InlineData("{\n  \"DataFolder\": \"x\",\n  \"WindowWidth\": 540,,\n}\n", "line 3, position 22: ',' is an invalid start of a property name. Expected a '\"'.")]
    [InlineData("{ \"WindowWidth\": tru }", "line 1, position 21: 'tru }' is an invalid JSON literal. Expected the literal 'true'.")]
    [InlineData("{\n  \"DataFolder\": \"x\"\n", "line 3, position 1: Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed.")]
    [InlineData("{\n  \"DataFolder\": \"x\",\n  \"datafolder\": \"y\"\n}", "line 3, position 17: the setting datafolder is given twice")]
    [InlineData("{ \"Ads\": { \"BannerId\": \"a\" },\n  \"ads\": { \"bannerid\": \"b\" } }", "line 2, position 24: the setting ads:bannerid is given twice")]
    [InlineData("{ \"Phone\": { \"InstalledPackages\": [\"a\", \"b\"] },\n\"Phone:InstalledPackages:1\": \"c\" }", "line 2, position 30: the setting Phone:InstalledPackages:1 is given twice")]
    [InlineData("\n  [1, 2]", "line 2, position 3: the settings must be one object in braces, not a list")]
    [InlineData("  \n", "line 1, position 1: the file is empty; the settings go in braces: { }")]
    public void A_settings_file_that_cannot_be_read_says_on_which_line_where_and_what_is_wrong(string json, string fault)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("appsettings.json"), json);

        var e = Assert.Throws<InvalidDataException>(() => DesktopSettings.Load(new DesktopOptions(), folder.Path));

        // The whole message is compared, including the JSON reader's own wording in the syntax
        // rows, so a change in that wording fails here too.
        Assert.Equal($"Failed to load configuration from file '{folder.File("appsettings.json")}': {fault}", e.Message);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed_in_the_settings_file()
    {
        using var folder = new TempFolder();
        // One comma before the closing brace is accepted; two in a row are still an error, as the
        // table above shows.
        File.WriteAllText(folder.File("appsettings.json"), "{\n  // where progress is kept\n  \"DataFolder\": \"saves\",\n}\n");

        Assert.Equal("saves", DesktopSettings.Load(new DesktopOptions(), folder.Path).DataFolder);
    }

    [Fact]
    public void Without_a_data_folder_progress_goes_to_a_Salvo_folder_in_the_players_local_data()
    {
        // DoNotVerify returns the path even when the folder does not exist; without it the result
        // would be an empty string there.
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(Path.Combine(local, "Salvo"), new DesktopSettings().ResolveDataFolder());
        Assert.Equal(Path.GetFullPath("relative"), new DesktopSettings { DataFolder = "relative" }.ResolveDataFolder());
    }
}
