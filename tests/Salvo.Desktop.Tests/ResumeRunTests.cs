/*
 * Stops a bot run inside level 3, then opens the menu in a second process and continues from there
 * by script. The two processes share only the data folder, so the position must have been saved in
 * it.
 */
namespace Salvo.Desktop.Tests;

public class ResumeRunTests
{
    [Fact]
    public void A_bot_run_cut_short_in_the_middle_of_level_3_leaves_continue_level_3_on_the_menu()
    {
        using var data = new TempFolder();

        // The 700 frames must run out inside level 3; the check for "unfinished" below catches a
        // change of pace that lets the bot finish.
        var bot = GameProcess.Run(["--headless", "--autoplay", "--level", "3", "--frames", "700", "--seed", "1", "--data-dir", data.Path]);
        Assert.True(bot.ExitCode == 0, bot.Errors);
        Assert.Contains("level 3: unfinished", bot.Output, StringComparison.Ordinal);

        File.WriteAllText(data.File("continue.txt"), """
            until Consent 3
            tap "Age Box"
            tap Accept
            until Home
            expect-text Continue "Continue level 3"
            tap Continue
            until GmPlayManager
            expect-scene 2
            """);
        var menu = GameProcess.Run(["--headless", "--scene", "1", "--script", data.File("continue.txt"), "--data-dir", data.Path]);

        Assert.True(menu.ExitCode == 0, menu.Output + menu.Errors);
        // A level started afresh would reach scene 2 as well; this line tells a continued one
        // apart.
        Assert.Contains("Level continued: level 3, turn 1,", menu.Output, StringComparison.Ordinal);
    }
}
