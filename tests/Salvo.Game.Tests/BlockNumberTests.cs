namespace Salvo.Game.Tests;

/// <summary>The number a block starts with: the band of its level, or the number its template carries.</summary>
public class BlockNumberTests
{
    // Every cell of a tall board carries the number 3, so a level that keeps template numbers shows it.
    private static readonly string TallBoard = string.Join("\n", Enumerable.Repeat(string.Join("  ", Enumerable.Repeat("#3", 8)), LevelLayout.MaxRows));

    [Theory]
    [InlineData(1, 5, 8)]
    [InlineData(9, 5, 8)]
    [InlineData(10, 3, 3)]
    [InlineData(11, 15, 49)]
    [InlineData(44, 15, 49)]
    public void Hand_made_blocks_draw_every_number_of_their_levels_band_and_no_other(int level, int lowest, int highest)
    {
        using var f = BoardFixture.Start(level, TallBoard);
        var numbers = f.Blocks.Select(b => b.scoreValue).ToList();

        Assert.Equal(8 * LevelLayout.MaxRows, numbers.Count);
        Assert.Equal(lowest, numbers.Min());
        Assert.Equal(highest, numbers.Max());
    }

    [Theory]
    [InlineData(45, 15, 49)]
    [InlineData(49, 15, 49)]
    [InlineData(50, 32, 73)]
    [InlineData(51, 50, 98)]
    public void Generated_blocks_draw_every_number_of_their_levels_band_and_no_other(int level, int lowest, int highest)
    {
        using var host = GameHost.Boot(SceneIndex.MainMenu, seed: 7);
        var numbers = new List<int>();
        // Enough boards that each number of the widest band turns up a dozen times or so.
        for (var board = 0; board < 10; board++)
        {
            host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(level);
            host.Runtime.Scenes.Load(SceneIndex.LevelGame);
            host.StepFrames(2);
            numbers.AddRange(host.Runtime.FindComponents<Block>().Select(b => b.scoreValue));
        }

        Assert.True(numbers.Count > 500, $"{numbers.Count} blocks");
        Assert.Equal(lowest, numbers.Min());
        Assert.Equal(highest, numbers.Max());
    }
}
