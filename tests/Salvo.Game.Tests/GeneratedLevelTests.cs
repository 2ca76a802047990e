/*
 * Tests the boards that BoardGenerator makes by drawing cells at random, in two ways. StartLevel
 * plays a whole level in a headless host, and the tests then read the cells from Game.BlocksAdded
 * and the BoardStepper on the board object. Draws and NewGenerator skip the level scene and call
 * the generator's draw methods directly, which makes thousands of draws cheap. Fixed seeds make
 * each run repeatable, and each test disposes the host it gets.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class GeneratedLevelTests
{
    /// <summary>
    /// The level is written to the visit before the level scene loads, so the scene starts on that
    /// level. Two frames then pass before a caller looks at the board. The caller owns the returned
    /// host and must dispose it.
    /// </summary>
    private static HeadlessDriver StartLevel(int level, int seed = 1)
    {
        var host = GameHost.Boot(SceneIndex.MainMenu, seed);
        host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(level);
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        host.StepFrames(2);
        return host;
    }

    [Fact]
    public void A_generated_board_has_121_cells_in_row_major_order_on_its_grid()
    {
        using var host = StartLevel(200);
        var generator = host.Runtime.Find(ObjectNames.GeneratedBoard)!;
        var cells = host.Runtime.Game.BlocksAdded;

        Assert.Equal(121, cells.Count);
        Assert.All(cells, c => Assert.Same(generator.Transform, c.Transform.Parent));
        for (var i = 0; i < 11; i++)
        {
            for (var j = 0; j < 11; j++)
            {
                // Row i counts down from the top and column j from the left. Cell 25 is i = 2, j =
                // 3, so it is expected three steps right of the first column and eight steps above
                // the lowest row.
                var cell = cells[i * 11 + j];
                Assert.Equal(GeneratedCells.FirstColumnX + j * GeneratedCells.Step, cell.Transform.Position.X, 3);
                Assert.Equal(GeneratedCells.LowestRowY + (10 - i) * GeneratedCells.Step, cell.Transform.Position.Y, 3);
                // Cells with neither component, such as empty ones, carry no grid coordinates to
                // compare. Where there are some, the column comes first: (j, i).
                if (cell.GetComponent<Block>() is { } block)
                {
                    Assert.Equal((j, i), (block.x, block.y));
                }
                if (cell.GetComponent<LineBlaster>() is { } liner)
                {
                    Assert.Equal((j, i), (liner.X, liner.Y));
                }
            }
        }
    }

    [Fact]
    public void The_helper_budget_caps_pickups_and_blasters_at_the_first_draws()
    {
        // The three lists share a seed so that they can be compared index by index. This works
        // only while a helper refused by the budget uses up as many random numbers as one that is
        // granted.
        var unlimited = Draws(seed: 5, budget: 10_000, count: 400);
        var none = Draws(seed: 5, budget: 0, count: 400);
        var three = Draws(seed: 5, budget: 3, count: 400);

        var helperSpots = Enumerable.Range(0, 400).Where(i => IsHelper(unlimited[i])).ToList();
        // Without more than three helpers in the unlimited run, a budget of three would cut
        // nothing and the checks below would prove nothing.
        Assert.True(helperSpots.Count > 3);
        Assert.DoesNotContain(none, IsHelper);
        Assert.Equal(helperSpots.Take(3), Enumerable.Range(0, 400).Where(i => IsHelper(three[i])));
        // A helper past the budget turns into an empty cell; it is not drawn again as some other
        // block.
        Assert.All(helperSpots.Skip(3), i => Assert.Equal("Empty", three[i]));
        // Outside the helper cells the draws are the same.
        Assert.All(Enumerable.Range(0, 400).Where(i => !IsHelper(unlimited[i])), i => Assert.Equal(unlimited[i], three[i]));
    }

    [Fact]
    public void The_table_odds_hold_over_many_draws()
    {
        // As many cells as about 2 150 boards: enough to pin the rarest shape (1 in 52) to within 7 %.
        const int n = 260_000;
        // The budget is as large as it can be, because a spent one would turn helpers into "Empty"
        // and shift both shares. The odds below add up to 12/13 + 4/52 = 1, so an unlisted name
        // could only appear at the cost of a listed one.
        var counts = Draws(seed: 11, budget: int.MaxValue, count: n).GroupBy(x => x).ToDictionary(g => g.Key, g => g.Count());
        (string name, double odds)[] expected =
        [
            ("Simple Block", 3 / 13.0), ("Empty", 2 / 13.0), ("Half Solid Block", 2 / 13.0), ("Bomb Block", 1 / 13.0),
            ("Solid Block", 1 / 13.0), ("Extra Ball Pickup", 1 / 13.0), ("Row Blaster", 1 / 13.0), ("Column Blaster", 1 / 13.0),
            ("Half Right Down", 1 / 52.0), ("Half Right Up", 1 / 52.0), ("Half Left Up", 1 / 52.0), ("Half Left Down", 1 / 52.0),
        ];
        foreach (var (name, odds) in expected)
        {
            // A name that was never drawn counts as 0 and fails the tolerance check with a
            // readable message, where an indexer would throw.
            var share = counts.GetValueOrDefault(name) / (double)n;
            // Five standard deviations of a share drawn n times.
            var tolerance = 5 * Math.Sqrt(odds * (1 - odds) / n);
            Assert.True(Math.Abs(share - odds) < tolerance, $"{name}: {share:F5} against {odds:F5} ± {tolerance:F5}");
        }
    }

    [Fact]
    public void A_hundred_balls_board_holds_only_blocks_bombs_empty_cells_and_half_shapes()
    {
        using var host = GameHost.Boot(SceneIndex.MainMenu, 3);
        var generator = NewGenerator(host, int.MaxValue);
        // The set is compared whole, so a shape that fails to turn up in 2000 draws breaks the
        // test just as a forbidden one does.
        var draws = Enumerable.Range(0, 2000).Select(_ => generator.DrawHundredBallsCell()!.Name).ToHashSet();

        Assert.Equal(["Bomb Block", "Empty", "Half Left Down", "Half Left Up", "Half Right Down", "Half Right Up", "Simple Block"], draws.Order());
    }

    [Fact]
    public void Above_level_45_bombs_take_their_row_and_the_clear_check_watches_the_collected_blocks()
    {
        using var host = StartLevel(300, seed: 4);
        host.StepSeconds(1.5f);
        var board = host.Runtime.Find(ObjectNames.GeneratedBoard)!.GetComponent<BoardStepper>()!;
        // The order of BlocksAdded is kept, since the comparisons with board.Cells and each bomb's
        // list go element by element.
        var blocks = host.Runtime.Game.BlocksAdded.Where(c => c.GetComponent<Block>() is not null).ToList();

        Assert.Equal(blocks, board.Cells);
        Assert.Equal(blocks.Count, host.Runtime.Game.BoardBlockCount);
        foreach (var bomb in blocks.Select(b => b.GetComponent<Block>()!).Where(b => b.IsBomb))
        {
            // A bomb's own row includes the bomb itself, so its list must hold it too.
            Assert.Equal(blocks.Where(b => b.GetComponent<Block>()!.y == bomb.y), bomb.BlockInBombLine);
        }
        Assert.All(blocks, b => Assert.InRange(b.GetComponent<Block>()!.scoreValue, 50, 98));
    }

    [Fact]
    public void Generated_boards_step_0_7_per_turn()
    {
        using var host = StartLevel(46);
        var board = host.Runtime.Find(ObjectNames.GeneratedBoard)!;
        var y = board.Transform.Position.Y;
        // The height is read before the turn ends, so only this one step is measured; the 1.2
        // seconds let the movement finish.
        host.Runtime.Game.Events.EndTurn();
        host.StepSeconds(1.2f);
        Assert.Equal(y - 0.7f, board.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(1375)]
    [InlineData(5000)]
    public void Beyond_the_last_level_the_board_stays_empty(int level)
    {
        using var host = StartLevel(level);
        host.StepFrames(10);
        Assert.Empty(host.Runtime.FindComponents<Block>());
        Assert.False(host.Runtime.Find(ObjectNames.GeneratedBoard).IsAlive());
    }

    [Fact]
    public void Level_45_is_watched_through_its_whole_board()
    {
        using var host = StartLevel(45);
        host.StepSeconds(1);
        var manager = host.Runtime.Game.Manager!;
        // The level must not count as cleared while its blocks still stand, or the check after
        // destroying them would pass for the wrong reason.
        Assert.False(manager.Dialogs.Clear!.ActiveSelf);
        Assert.DoesNotContain(host.LogLines.Lines, IsGameOverLine);

        // Only cells with a Block are destroyed. Pickups and blasters may stay, as they must not
        // keep a board from being clear.
        foreach (var cell in host.Runtime.Game.BlocksAdded.Where(c => c.GetComponent<Block>() is not null))
        {
            GameObject.Destroy(cell);
        }
        host.StepFrames(3);

        Assert.True(manager.Dialogs.Clear.ActiveSelf);
        // A generated board that is clear says so in the log, in the words the log readers look for.
        Assert.Contains(host.LogLines.Lines, IsGameOverLine);
    }

    /// <summary>
    /// The trailing space is part of the text looked for; only the end is compared, so a line may
    /// start with anything.
    /// </summary>
    private static bool IsGameOverLine(string line) => line.EndsWith("game over ", StringComparison.Ordinal);

    private static bool IsHelper(string name) => name is "Extra Ball Pickup" or "Row Blaster" or "Column Blaster";

    /// <summary>
    /// Each call boots its own host, so the random sequence starts afresh from the seed and earlier
    /// calls cannot affect it.
    /// </summary>
    private static List<string> Draws(int seed, int budget, int count)
    {
        using var host = GameHost.Boot(SceneIndex.MainMenu, seed);
        var generator = NewGenerator(host, budget);
        return [.. Enumerable.Range(0, count).Select(_ => generator.getBlock()!.Name)];
    }

    /// <summary>
    /// The object is switched off before the component is added, so the generator is configured
    /// while inactive. The budget is set after Configure so that the caller's number is the one
    /// that stands.
    /// </summary>
    private static BoardGenerator NewGenerator(HeadlessDriver host, int budget)
    {
        var generator = new GameObject(host.Runtime, "Generator");
        generator.SetActive(false);
        var component = generator.AddComponent<BoardGenerator>();
        GeneratedCells.Configure(component);
        component.helperCounter = budget;
        return component;
    }
}
