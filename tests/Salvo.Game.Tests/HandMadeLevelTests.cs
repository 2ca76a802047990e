namespace Salvo.Game.Tests;

public class HandMadeLevelTests
{
    /// <summary>
    /// Each hand-made level with a seed that the bot clears it with, found by letting the bot play
    /// it in this host. A level the bot no longer clears with its seed has become harder.
    /// </summary>
    public static TheoryData<int, int> LevelsAndSeeds => new()
    {
        { 1, 1 }, { 2, 2 }, { 3, 3 }, { 4, 4 },
        { 5, 5 }, { 6, 6 }, { 7, 7 }, { 8, 8 },
        { 9, 9 }, { 10, 10 }, { 11, 11 }, { 12, 12 },
        { 13, 13 }, { 14, 14 }, { 15, 15 }, { 16, 16 },
        { 17, 17 }, { 18, 18 }, { 19, 19 }, { 20, 20 },
        { 21, 21 }, { 22, 22 }, { 23, 23 }, { 24, 24 },
        { 25, 25 }, { 26, 26 }, { 27, 27 }, { 28, 28 },
        { 29, 29 }, { 30, 30 }, { 31, 31 }, { 32, 32 },
        { 33, 33 }, { 34, 34 }, { 35, 35 }, { 36, 36 },
        { 37, 37 }, { 38, 38 }, { 39, 39 }, { 40, 40 },
        { 41, 41 }, { 42, 42 }, { 43, 43 }, { 44, 44 },
    };

    [Fact]
    public void The_table_holds_every_hand_made_level_once()
    {
        Assert.Equal(Enumerable.Range(1, LevelFlow.LastTemplateLevel), LevelsAndSeeds.Select(row => (int)row[0]));
    }

    [Theory]
    [MemberData(nameof(LevelsAndSeeds))]
    public void The_bot_clears_every_hand_made_level_with_its_seed(int level, int seed)
    {
        using var host = GameHost.Boot(SceneIndex.MainMenu, seed);

        var result = AutoplayRunner.PlayLevel(host.Host, level);

        Assert.True(result.Cleared, result.ToString());
        Assert.True(result.Turns >= 1);
        Assert.True(result.Score > 0);
        Assert.DoesNotContain(host.LogLines.Lines, l => l.StartsWith("Error in", StringComparison.Ordinal));
    }
}
