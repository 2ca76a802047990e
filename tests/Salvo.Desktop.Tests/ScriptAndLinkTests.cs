/*
 * Runs the game through GameProcess with scripts of steps, and checks link opening directly on
 * LinkOpener. Each script test gives its run a TempFolder as data folder, then judges it by exit
 * code, printed text and sometimes salvo.log. The link tests build a LinkOpener on the log of a
 * small headless engine from EmptyScene and hand it a delegate in place of a real launcher, so a
 * list shows exactly what would have been opened. The last test loads the privacy policy from the
 * game's own folder and from an empty one.
 */
using Salvo.App;
using Salvo.Engine;

namespace Salvo.Desktop.Tests;

public class ScriptAndLinkTests
{
    /// <summary>
    /// Resolved from the test program's own folder, so the working directory of the test run does
    /// not matter.
    /// </summary>
    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "scripts", name);

    [Fact]
    public void A_new_player_passes_consent_clears_level_1_and_finds_level_2_open_in_the_menu()
    {
        // A data folder of its own is what makes the player new, and it keeps other runs out of
        // the salvo.log read below.
        using var data = new TempFolder();

        var run = GameProcess.Run(["--headless", "--script", Script("new-player.txt"), "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
        // The count pins the script's length as well as its success: adding or removing a step in
        // new-player.txt means changing 47 here.
        Assert.Contains("all 47 steps held", run.Output, StringComparison.Ordinal);
        var log = File.ReadAllText(data.File("salvo.log"));
        Assert.Contains("Scene loaded: 0 Splash", log, StringComparison.Ordinal);
        Assert.Contains("Scene loaded: 1 MainMenu", log, StringComparison.Ordinal);
        Assert.Contains("Scene loaded: 2 LevelGame", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_classic_game_left_from_the_pause_shows_its_best_on_the_menu_and_a_cleared_level_its_stars()
    {
        using var data = new TempFolder();

        // Seeded, so the classic game's rows and the level's numbers are the same on every run.
        var run = GameProcess.Run(["--headless", "--seed", "1", "--script", Script("classic-and-stars.txt"), "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
        // 62 is the number of steps in classic-and-stars.txt and changes with it.
        Assert.Contains("all 62 steps held", run.Output, StringComparison.Ordinal);
        Assert.Contains("Scene loaded: 5 Classic", File.ReadAllText(data.File("salvo.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_drag_just_below_the_horizontal_fires_nothing_and_the_launcher_keeps_its_80_balls()
    {
        using var data = new TempFolder();
        // The label is read before the drag to prove the start at 80, and again a second after it,
        // so that a ball fired by the drag would have had time to lower the count. The exit code
        // alone carries the verdict, since a failed expect-text ends the run with 1.
        File.WriteAllText(data.File("steps.txt"), "until GmPlayManager\nwait 1\nexpect-text \"Stock Label\" x80\ndrag 270 600 30 835 0.3\nwait 1\nexpect-text \"Stock Label\" x80\n");

        var run = GameProcess.Run(["--headless", "--level", "1", "--script", data.File("steps.txt"), "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
    }

    [Theory]
    [InlineData("expect-scene 0\nwait 0.5\nexpect-scene 0\n", "script line 3: expect-scene 0: the scene is 1 MainMenu, not 0")]
    [InlineData("# comment\nuntil Nowhere 0.2\n", "script line 2: until Nowhere 0.2: no active object named Nowhere within 0.2 s")]
    [InlineData("wait 0.5\ntap Nowhere\n", "script line 2: tap Nowhere: no active object named Nowhere to tap")]
    [InlineData("wait 0.5\nexpect-text \"Consent/Card/Title\" Hello\n", "script line 2: expect-text Consent/Card/Title Hello: Consent/Card/Title shows \"Welcome to Salvo\", not \"Hello\"")]
    [InlineData("jump 3\n", "script line 1: unknown step 'jump'")]
    [InlineData("wait\n", "script line 1: wait: expected wait SECONDS")]
    [InlineData("wait 600000\n", "script line 1: wait 600000: seconds run from 0 to 86400, not 600000")]
    [InlineData("screenshot shot.png\n", "script line 1: screenshot shot.png: a screenshot needs the window")]
    public void A_script_that_does_not_hold_exits_1_naming_its_line(string script, string failure)
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("steps.txt"), script);

        var run = GameProcess.Run(["--headless", "--script", data.File("steps.txt"), "--data-dir", data.Path]);

        // Exactly 1, so a run that dies with some other code does not pass for a script failure.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(failure, run.Errors, StringComparison.Ordinal);
    }

    // The exit dialog's Quit ends the game with two steps still to play.
    private const string QuitsEarly = "until Consent 3\ntap \"Age Box\"\ntap Accept\nuntil Home\ntap Exit\nuntil Quit\ntap Quit\nwait 1\nexpect-scene 1\n";
    /// <summary>
    /// At 1/60 s a frame, 300 frames are 5 s, so the 30 s wait is begun but cannot end, and
    /// expect-scene is not reached.
    /// </summary>
    private const string WaitsTooLong = "until Consent 3\nwait 30\nexpect-scene 0\n";

    /// <summary>
    /// Skip.If works by throwing, and only a skippable theory reports that as skipped; under a
    /// plain Theory it would be a failure.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, QuitsEarly, 0, "script line 8: wait 1: did not run: the game quit before it")]
    [InlineData(true, QuitsEarly, 0, "script line 8: wait 1: did not run: the game quit before it")]
    [InlineData(false, WaitsTooLong, 300, "script line 2: wait 30: did not finish: the 300 frames ran out during it")]
    [InlineData(true, WaitsTooLong, 300, "script line 2: wait 30: did not finish: the 300 frames ran out during it")]
    public void A_script_cut_short_by_a_quit_or_by_its_frames_fails_on_the_first_step_that_did_not_run(bool window, string script, int frames, string failure)
    {
        var xvfbRun = GameProcess.FindOnPath("xvfb-run");
        // Only the window cases need a display; the headless ones run without xvfb-run.
        Skip.If(window && xvfbRun is null, "xvfb-run is not installed (.ci/run installs it): no display to open the window on");
        using var data = new TempFolder();
        File.WriteAllText(data.File("steps.txt"), script);
        // 0 frames means the option is left out, so the QuitsEarly runs can end only by their own
        // Quit.
        string[] args = ["--script", data.File("steps.txt"), "--data-dir", data.Path, .. frames > 0 ? new[] { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) } : []];

        // The -a lets xvfb-run pick a free display number, so window tests running side by side do
        // not collide. Both branches pass the same script and must give the same message.
        var run = window
            ? GameProcess.Start(xvfbRun!, ["-a", "-s", "-screen 0 1280x1024x24", GameProcess.Dotnet, GameProcess.GameDll, .. args])
            : GameProcess.Run(["--headless", .. args]);

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Output}{run.Errors}");
        Assert.Contains(failure, run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("steps held", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// A web scheme is not enough by itself: an address with a raw space or with no host is
    /// refused, and so is one with text before the scheme.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", LinkAction.Browser)]
    [InlineData("http://example.com/a?b=c", LinkAction.Browser)]
    [InlineData("market://details?id=com.example.game", LinkAction.Store)]
    [InlineData("file:///etc/passwd", LinkAction.Refused)]
    [InlineData("file://server/share/run.exe", LinkAction.Refused)]
    [InlineData("ftp://example.com/file", LinkAction.Refused)]
    [InlineData("javascript:alert(1)", LinkAction.Refused)]
    [InlineData("https://example.com/a b", LinkAction.Refused)]
    [InlineData("https:///no-host", LinkAction.Refused)]
    [InlineData("-a https://example.com", LinkAction.Refused)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", LinkAction.Refused)]
    public void Only_web_links_reach_the_opener_and_store_links_are_told_apart(string url, LinkAction action)
    {
        Assert.Equal(action, LinkOpener.Classify(url));
    }

    [Fact]
    public void A_refused_link_is_not_opened_a_web_link_is_passed_whole_and_a_store_link_says_it_is_not_here()
    {
        using var host = EmptyScene();
        // Stands in for the launcher: an address that reaches it is recorded and no browser
        // starts.
        var launched = new List<string>();
        var links = new LinkOpener(host.Runtime.Log, "", launched.Add);

        LinkResult[] results =
        [
            links.Open("file:///etc/passwd"),
            links.Open("https://example.com/privacy?x=1&y=2"),
            links.Open("market://search?q=pub:Tolvane+Studios"),
        ];

        Assert.Equal([LinkResult.Refused, LinkResult.Opened, LinkResult.NotAvailableHere], results);
        // One entry from three calls shows that the refused and store links never got to the
        // launcher, and that the query survived its & uncut.
        Assert.Equal(["https://example.com/privacy?x=1&y=2"], launched);
        // Matched by its start only, so the log line may go on after the address; the store line
        // below must match whole.
        Assert.Contains(host.LogLines.Lines, l => l.StartsWith("Link not opened, its kind is not allowed: file:///etc/passwd", StringComparison.Ordinal));
        Assert.Contains("Store link not opened, no store on this computer: market://search?q=pub:Tolvane+Studios", host.LogLines.Lines);
        Assert.False(links.OpensStorePages);
    }

    [Fact]
    public void A_web_page_with_no_program_to_open_it_is_reported_so()
    {
        using var host = EmptyScene();
        // Win32Exception is what starting a process throws when no program can be found; Open has
        // to turn it into a result instead of letting it reach the caller.
        var links = new LinkOpener(host.Runtime.Log, "", _ => throw new System.ComponentModel.Win32Exception("no opener"));

        Assert.Equal(LinkResult.CouldNotOpen, links.Open("https://example.com/privacy"));
    }

    // What a store link names goes into the web page as data: escaped, with a query's + read as a space.
    [Theory]
    [InlineData("https://store.example.com/app/{id}", "market://details?id=com.example.game", "https://store.example.com/app/com.example.game")]
    [InlineData("https://store.example.com/app/{id}", "market://details?id=x%2F..%2F..%2Fadmin%3Fdelete", "https://store.example.com/app/x%2F..%2F..%2Fadmin%3Fdelete")]
    [InlineData("https://store.example.com/app/{id}", "market://details?id=a%20b", "https://store.example.com/app/a%20b")]
    [InlineData("https://store.example.com/search?q={query}", "market://search?q=pub:Tolvane+Studios", "https://store.example.com/search?q=pub%3ATolvane%20Studios")]
    [InlineData("https://store.example.com/search?q={query}", "market://search?q=a%2Bb", "https://store.example.com/search?q=a%2Bb")]
    public void A_store_web_page_setting_turns_store_links_into_web_pages(string storeWebPage, string link, string page)
    {
        using var host = EmptyScene();
        var launched = new List<string>();
        var links = new LinkOpener(host.Runtime.Log, storeWebPage, launched.Add);

        Assert.True(links.OpensStorePages);
        // The order of decoding matters: in a%2Bb, a + is read as a space before %2B is decoded,
        // so the real plus survives and is escaped back to %2B. Decoding first would give a+b and
        // then a%20b.
        Assert.Equal(LinkResult.Opened, links.Open(link));
        Assert.Equal([page], launched);
    }

    /// <summary>
    /// An id of %20 decodes to a blank and counts as no name, just like a missing one.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=")]
    [InlineData("market://details?id=%20")]
    [InlineData("market://details")]
    [InlineData("market://search?q=")]
    public void A_store_link_that_names_no_page_opens_nothing_even_with_a_store_web_page(string link)
    {
        using var host = EmptyScene();
        var launched = new List<string>();
        // The setting has a slot for both kinds of link, so a refusal here can come only from the
        // link.
        var links = new LinkOpener(host.Runtime.Log, "https://store.example.com/app/{id}?q={query}", launched.Add);

        Assert.Equal(LinkResult.NotAvailableHere, links.Open(link));
        Assert.Empty(launched);
    }

    /// <summary>
    /// The ftp and market settings carry an {id} too, so it is their scheme that rules them out.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("ftp://store.example.com/{id}", false)]
    [InlineData("market://details?id={id}", false)]
    [InlineData("https://store.example.com/{id}", true)]
    public void Store_pages_open_here_only_when_the_setting_names_a_web_page(string storeWebPage, bool opens)
    {
        using var host = EmptyScene();
        Assert.Equal(opens, new LinkOpener(host.Runtime.Log, storeWebPage, _ => { }).OpensStorePages);
    }

    [Fact]
    public void The_privacy_policy_ships_beside_the_game_and_a_missing_one_is_said_plainly()
    {
        var shipped = Salvo.Game.PrivacyPolicy.Load(Path.GetDirectoryName(GameProcess.GameDll));
        // Load returns the Missing text instead of throwing, so a policy left out of the build has
        // to be caught by comparing.
        Assert.NotEqual(Salvo.Game.PrivacyPolicy.Missing, shipped);
        Assert.Contains("data folder", shipped, StringComparison.Ordinal);
        Assert.Contains("stand-in ad network", shipped, StringComparison.Ordinal);

        using var empty = new TempFolder();
        Assert.Equal(Salvo.Game.PrivacyPolicy.Missing, Salvo.Game.PrivacyPolicy.Load(empty.Path));
    }

    /// <summary>An engine with one empty scene: enough for a link opener and its log.</summary>
    private static HeadlessDriver EmptyScene()
    {
        // StartScene must match the id registered in Setup. With LogToFile off no data folder is
        // needed, and tests read host.LogLines instead. The caller disposes the driver.
        var host = new HeadlessDriver(new HostOptions
        {
            Setup = r => r.RegisterScene(new SceneDefinition(0, "Empty", _ => { })),
            StartScene = 0,
            LogToFile = false,
        });
        host.StepFrames(1);
        return host;
    }
}
