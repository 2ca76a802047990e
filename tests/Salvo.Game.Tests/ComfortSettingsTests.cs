namespace Salvo.Game.Tests;

public class ComfortSettingsTests
{
    /// <summary>Level 10 keeps the numbers the layout gives.</summary>
    private const int FixedNumbers = 10;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_break_bursts_into_shards_unless_reduced_motion_is_on_then_the_block_simply_vanishes(bool reduced)
    {
        using var f = BoardFixture.Start(FixedNumbers, """
            #1 .  .  .  .  .  .  .
            """);
        // Switched mid-level, as from the pause: the next break already follows it.
        GameSettings.SetReducedMotion(f.Host.Runtime.Preferences, reduced);
        var block = f.Blocks.Single();

        f.Hit(block);

        Assert.True(block.GameObject.IsDestroyed || block.GameObject.IsDestroyPending);
        Assert.Equal(!reduced, f.Host.Runtime.FindComponents<BurstEffect>().Any());
        Assert.Equal(!reduced, f.Host.Runtime.Objects.Any(o => o.Name == "Shard"));
        f.Host.StepFrames(2);
        Assert.Equal(!reduced, f.Host.Runtime.Objects.Any(o => o.Name == "Block Break"));
    }
}
