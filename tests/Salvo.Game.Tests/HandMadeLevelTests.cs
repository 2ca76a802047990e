namespace Salvo.Game.Tests;

public class HandMadeLevelTests
{
    public static TheoryData<int> Levels => [.. Enumerable.Range(1, GamePlayManager.LastTemplateLevel)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bot_can_clear_every_hand_made_level(int level)
    {
        var results = new List<LevelResult>();
        foreach (var seed in new[] { 1, 2, 3 })
        {
            using var host = GameHost.Boot(SceneIndex.MainMenu, seed);
            var result = AutoplayRunner.PlayLevel(host, level);
            Assert.DoesNotContain(host.LogLines.Lines, l => l.StartsWith("Error in", StringComparison.Ordinal));
            if (result.Cleared)
            {
                Assert.True(result.Turns >= 1);
                Assert.True(result.Score > 0);
                return;
            }
            results.Add(result);
        }
        Assert.Fail("Not cleared with any seed: " + string.Join("; ", results));
    }
}
