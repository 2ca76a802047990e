/*
 * Checks line blasters and extra-ball pickups on small boards drawn as text. BoardFixture.Start
 * turns a drawing into a running game, f.Hit strikes one object, and stepped frames let the
 * results settle before blocks, score or stock are read. In the drawings # is a block with its
 * number, S a steel block, H and V blasters along a row and a column, + a pickup and a dot an
 * empty cell.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class PickupAndBlasterTests
{
    /// <summary>
    /// Level 10 keeps the block numbers as drawn, which the exact values below rely on.
    /// </summary>
    private const int FixedNumbers = 10;

    /// <summary>
    /// Single throws unless there is exactly one blaster, so this is called while it is still on
    /// the board.
    /// </summary>
    private static GameObject Blaster(BoardFixture f) => f.Host.Runtime.FindComponents<LineBlaster>().Single().GameObject;

    [Fact]
    public void A_blaster_hit_breaks_a_block_at_one_and_counts_others_down_without_score()
    {
        using var f = BoardFixture.Start(FixedNumbers, """
            #9 #9 #9 #9 #9 #9 #9 #9
            H  #1 .  #3 .  .  .  .
            """);
        var blaster = Blaster(f);

        f.Hit(blaster);
        f.Host.StepFrames(2);

        var row = f.Blocks.Where(b => b.y == 1).ToList();
        // The block at 1 is gone and the 3 has become 2; the nines lie outside the blaster's row.
        Assert.Equal([2], row.Select(b => b.scoreValue));
        Assert.Equal(0, f.Manager.CurrentScore);
        Assert.True(blaster.IsAlive());
        Assert.Contains(f.Host.Runtime.Objects, o => o.Name == "Row Flash");
        f.Host.StepSeconds(0.3f);
        Assert.DoesNotContain(f.Host.Runtime.Objects, o => o.Name == "Row Flash");
    }

    [Fact]
    public void A_steel_block_in_its_steel_state_still_loses_a_point_to_a_blaster()
    {
        // The blaster's line is its column, column 0: the steel block at the top.
        using var g = BoardFixture.Start(FixedNumbers, """
            S5 .  .  .  .  .  .  #9
            .  .  .  .  .  .  .  .
            V  .  .  .  .  .  .  .
            """);
        var steel = g.Blocks.Single(b => b.isSteel);
        // The turn is ended and a second passes so that the block is in its steel state before the
        // hit, as the check below confirms.
        g.EndTurn();
        g.Host.StepSeconds(1);
        Assert.False(steel.IsNotSteel);

        g.Hit(Blaster(g));

        Assert.Equal(4, steel.scoreValue);
    }

    [Fact]
    public void A_blaster_whose_line_is_empty_leaves_in_its_first_frame_and_one_whose_line_clears_leaves_then()
    {
        using var empty = BoardFixture.Start(FixedNumbers, """
            #9 #9 #9 #9 #9 #9 #9 #9
            H  .  .  .  .  .  .  .
            """);
        // No frame is stepped here: the start of the board is enough for the blaster to go. The
        // nines above are not in its row and do not keep it.
        Assert.Empty(empty.Host.Runtime.FindComponents<LineBlaster>());
        empty.Dispose();

        using var f = BoardFixture.Start(FixedNumbers, """
            #9 #9 #9 #9 #9 #9 #9 #9
            H  #1 .  .  .  .  .  .
            """);
        var blaster = Blaster(f);
        // The block is hit directly and not through the blaster, which shows that the blaster
        // watches its line even when it is not struck itself.
        f.Hit(f.Blocks.Single(b => b.y == 1));
        f.Host.StepFrames(2);
        Assert.False(blaster.IsAlive());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void A_blaster_stays_while_any_block_of_its_line_is_left_whichever_breaks_first(int first, int second)
    {
        using var f = BoardFixture.Start(FixedNumbers, """
            #9 #9 #9 #9 #9 #9 #9 #9
            H  #1 .  #1 .  .  .  .
            """);
        var blaster = Blaster(f);
        // Sorted by column, so index 0 is the block nearer the blaster and the two cases break
        // them in opposite orders.
        var row = f.Blocks.Where(b => b.y == 1).OrderBy(b => b.x).ToList();

        f.Hit(row[first]);
        f.Host.StepFrames(2);
        Assert.True(blaster.IsAlive());

        f.Hit(row[second]);
        f.Host.StepFrames(2);
        Assert.False(blaster.IsAlive());
    }

    [Fact]
    public void While_one_extra_ball_falls_a_second_pickup_stays_and_only_one_ball_joins()
    {
        using var f = BoardFixture.Start(FixedNumbers, """
            #9 #9 #9 #9 #9 #9 #9 #9
            +  .  .  .  .  .  .  +
            """);
        var pickups = f.Host.Runtime.FindComponents<ExtraBallPickup>().Select(p => p.GameObject).ToList();
        var stock = f.Launcher.Stock;

        f.Hit(pickups[0]);
        Assert.True(f.Host.Runtime.Game.ExtraBallOnItsWay);
        var falling = f.Host.Runtime.FindComponents<FallingExtraBall>().Single();
        // The first ball is still falling, so this hit must leave the pickup on the board for a
        // later one.
        f.Hit(pickups[1]);
        Assert.True(pickups[1].IsAlive());

        f.Host.RunUntil(() => !falling.IsAlive(), 600);
        f.Host.StepFrames(2);

        Assert.False(f.Host.Runtime.Game.ExtraBallOnItsWay);
        // Two hits were made but only the first released a ball, so the stock grows by one.
        Assert.Equal(stock + 1, f.Launcher.Stock);
        // With the flag down again, the same hit that did nothing before now takes the pickup.
        f.Hit(pickups[1]);
        Assert.False(pickups[1].IsAlive());
    }
}
