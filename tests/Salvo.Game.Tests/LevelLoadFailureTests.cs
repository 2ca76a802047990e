/*
 * Checks what happens when the layout of level 3 cannot be read: the player gets a failure dialog
 * over a board without blocks, and the autoplay bot reports the level instead of playing it. The
 * player tests go through StartBroken, which puts a damaged or absent layout in place before the
 * level scene loads. The bot test registers its absent layout itself and leaves the start of the
 * level to AutoplayRunner.
 */
using System.Text;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>A hand-made level whose layout file is damaged or missing, as the player and the bot meet it.</summary>
public class LevelLoadFailureTests
{
    private const int Level = 3;
    private const string Row = "#  .  .  .  .  .  .  .";

    /// <summary>
    /// Each row holds a name for the case, the file's text (null stands for no file at all) and the
    /// log text expected. The size in the last row follows from its text: 9 bytes for the title
    /// line, then 330,000 rows of 22 characters and a line break, so 9 + 330,000 × 23 = 7,590,009.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenFiles => new()
    {
        { "unknown cell", "title: T\n#  .  .  Q  .  .  .  .\n", "levels/3.txt, line 2: cell 4 \"Q\" is no known token" },
        { "wrong row width", "title: T\n#  .  .  .  .  .  .\n", "levels/3.txt, line 2: the row has 7 cells" },
        { "empty file", "", "levels/3.txt, line 1: no grid" },
        { "missing file", null, "levels/3.txt: the game holds no such level file" },
        { "330 000 rows", "title: T\n" + string.Concat(Enumerable.Repeat(Row + "\n", 330_000)), "levels/3.txt: the file holds 7590009 bytes" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_level_that_cannot_be_read_says_so_and_keeps_the_launcher_still(string what, string? file, string logged)
    {
        using var host = StartBroken(file);
        var manager = host.Runtime.Game.Manager!;
        // Two seconds run well past the half-second opening of input, so CanTakeInput is checked
        // after the moment it could have turned true.
        host.StepSeconds(2);

        Assert.True(manager.LevelNotLoaded, what);
        Assert.True(manager.Dialogs.LoadFailure!.ActiveInHierarchy);
        Assert.Equal($"Level {Level}\ncould not be loaded", manager.Dialogs.LoadFailureText!.Value);
        Assert.Empty(host.Runtime.FindComponents<Block>());
        // The half-second opening of input at scene start must not let a shot through.
        Assert.False(host.Runtime.Game.CanTakeInput);
        Assert.Contains(host.LogLines.Lines, l => l.Contains($"Level {Level} could not be loaded: {logged}", StringComparison.Ordinal));
        Assert.DoesNotContain(host.LogLines.Lines, l => l.StartsWith("Error in", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Next", SceneIndex.LevelGame, Level + 1)]
    [InlineData("Menu", SceneIndex.MainMenu, Level)]
    public void The_dialog_leads_on_to_the_next_level_or_back_to_the_menu(string button, int scene, int levelAfter)
    {
        // A title with no grid below it is enough to make the level fail.
        using var host = StartBroken("title: T\n");
        var dialog = host.Runtime.Game.Manager!.Dialogs.LoadFailure!;

        var target = dialog.GetComponentsInChildren<Button>().Single(b => b.Name == button);
        host.Click(target.GameObject.GetComponent<Image>()!.Rect.GetScreenRect().Center);
        host.StepSeconds(1);

        Assert.Equal(scene, host.Runtime.Scenes.ActiveBuildIndex);
        Assert.Equal(levelAfter, host.Runtime.Game.Visit.Level);
        if (scene == SceneIndex.LevelGame)
        {
            Assert.False(host.Runtime.Game.Manager!.LevelNotLoaded);
            // The expected count is read from the next level's own layout, so a board that came up
            // empty or in part would fail here.
            Assert.Equal(LevelLayout.Load(levelAfter).BlockCount, host.Runtime.FindComponents<Block>().Count());
            Assert.True(host.Runtime.Game.CanTakeInput);
        }
    }

    [Fact]
    public void The_bot_reports_a_level_it_cannot_load_instead_of_playing_an_empty_board()
    {
        using var host = GameHost.Boot(SceneIndex.MainMenu);
        host.Runtime.RegisterTemplate(LevelTemplates.For(Level, () => null));
        var reported = new List<string>();
        host.Runtime.Application.LoadFailed += reported.Add;

        var result = AutoplayRunner.PlayLevel(host.Host, Level);

        Assert.Equal([$"level {Level}: could not load"], reported);
        Assert.False(result.Loaded);
        Assert.Equal($"level {Level}: could not load", result.ToString());
        // The levels around it play as usual.
        Assert.True(AutoplayRunner.PlayLevel(host.Host, Level + 1).Loaded);
    }

    /// <summary>
    /// Registers the layout and sets the visit before the scene loads, then steps one frame so that
    /// callers can use the level's Manager at once. The caller disposes the host.
    /// </summary>
    private static HeadlessDriver StartBroken(string? file)
    {
        var host = GameHost.Boot(SceneIndex.MainMenu);
        host.Runtime.RegisterTemplate(LevelTemplates.For(Level, () => file is null ? null : new MemoryStream(Encoding.UTF8.GetBytes(file))));
        host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(Level);
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        host.StepFrames(1);
        return host;
    }
}
