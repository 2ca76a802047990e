/*
 * Boots the game inside the test process, replaces the template of level 2 with one that cannot be
 * loaded and lets HeadlessRunner play levels 1 to 3. The failure must cost one output line and a
 * false result, while level 3 is still played.
 */
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Desktop.Tests;

/// <summary>Tests that boot the game inside the test process; its static state allows one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessGame
{
    /// <summary>
    /// Test classes join the collection through this constant, so the names cannot drift apart.
    /// </summary>
    public const string Name = "In-process game";
}

[Collection(InProcessGame.Name)]
public class HeadlessLevelRangeTests
{
    [Fact]
    public void A_level_that_cannot_be_loaded_gets_its_line_and_the_range_plays_on()
    {
        using var data = new TempFolder();
        using var host = new HeadlessDriver(new HostOptions
        {
            Setup = GameSetup.Register,
            ResetStaticsOf = [typeof(GameSetup).Assembly],
            StartScene = SceneIndex.MainMenu,
            DataFolder = data.Path,
            Seed = 1,
            LogToFile = false,
        });
        host.StepFrames(1);
        // The replacement must be registered before PlayLevels reaches level 2; the factory opens
        // a new stream on each call.
        host.Runtime.RegisterTemplate(LevelTemplates.For(2, () => new MemoryStream("title: T\n#  .  .\n"u8.ToArray())));
        var output = new StringWriter();

        var allLoaded = HeadlessRunner.PlayLevels(host.Host, 1, 3, output);

        Assert.False(allLoaded);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^level 1: (cleared|failed), turns \d+", lines[0]);
        Assert.Equal("level 2: could not load", lines[1]);
        Assert.Matches(@"^level 3: (cleared|failed), turns \d+", lines[2]);
    }
}
