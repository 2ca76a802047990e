/*
 * Pins the expected rules of levels and modes, then checks that boards built in a running game
 * obey them. The first class compares `LevelRules` with literal values at the edges of each level
 * range, and alters the layout line of a real save and a real replay to prove that both loaders
 * reject it. The second class starts levels 45 and 46 over four seeds and compares the line held
 * by each bomb and blaster with one recomputed from block coordinates. Tests that need a game boot
 * their own host.
 */
using Salvo.Engine;
using Salvo.Engine.Tests;

namespace Salvo.Game.Tests;

/// <summary>Every rule of a level or mode, as the one function that knows them gives it.</summary>
public class LevelRulesTests
{
    private const int Level = SceneIndex.LevelGame;
    /// <summary>
    /// The expected Step values for the rows below; this HandMade is a float, not the LevelKind
    /// member of the same name.
    /// </summary>
    private const float HandMade = 0.9f;
    private const float Drawn = 0.7f;

    [Theory]
    // scene, level: kind, band (0 0: the template's number), step, bombs and blasters find their line on the grid, starting balls
    [InlineData(Level, 1, LevelKind.HandMade, 5, 8, HandMade, false, 80)]
    [InlineData(Level, 9, LevelKind.HandMade, 5, 8, HandMade, false, 80)]
    [InlineData(Level, 10, LevelKind.HandMade, 0, 0, HandMade, false, 80)]
    [InlineData(Level, 11, LevelKind.HandMade, 15, 49, HandMade, false, 80)]
    [InlineData(Level, 44, LevelKind.HandMade, 15, 49, HandMade, false, 80)]
    [InlineData(Level, 45, LevelKind.Generated, 15, 49, Drawn, true, 80)]
    [InlineData(Level, 46, LevelKind.Generated, 15, 49, Drawn, true, 80)]
    [InlineData(Level, 49, LevelKind.Generated, 15, 49, Drawn, true, 80)]
    [InlineData(Level, 50, LevelKind.Generated, 32, 73, Drawn, true, 80)]
    [InlineData(Level, 51, LevelKind.Generated, 50, 98, Drawn, true, 80)]
    [InlineData(Level, 1374, LevelKind.Generated, 50, 98, Drawn, true, 80)]
    [InlineData(Level, 1375, LevelKind.None, 0, 0, Drawn, true, 80)]
    // The modes' scenes have their own rules, whatever level number they stand under.
    [InlineData(SceneIndex.HundredBalls, 50, LevelKind.HundredBalls, 35, 74, Drawn, true, 100)]
    [InlineData(SceneIndex.HundredBalls, 7, LevelKind.HundredBalls, 35, 74, Drawn, true, 100)]
    [InlineData(SceneIndex.Classic, 50, LevelKind.Classic, 0, 0, Drawn, true, 1)]
    [InlineData(SceneIndex.Classic, 3, LevelKind.Classic, 0, 0, Drawn, true, 1)]
    public void Each_level_and_mode_has_its_kind_band_step_line_rules_and_stock(
        int scene, int level, LevelKind kind, int lowest, int highest, float step, bool gridLines, int balls)
    {
        var rules = LevelRules.For(scene, level);

        Assert.Equal(kind, rules.Kind);
        // Attribute arguments can't carry a NumberBand, so a lowest of 0 marks a row without one:
        // level 10 expects null, level 9 expects 5 to 8.
        Assert.Equal(lowest == 0 ? null : new NumberBand(lowest, highest), rules.Numbers);
        Assert.Equal(step, rules.Step);
        // One column drives both flags, so a rule set in which bombs and blasters differ would
        // need a second column.
        Assert.Equal(gridLines, rules.BombsFindTheirRow);
        Assert.Equal(gridLines, rules.BlastersFindTheirLine);
        Assert.Equal(balls, rules.StartingBalls);
        Assert.Equal(kind == LevelKind.HandMade, rules.IsHandMade);
        // LevelKind.None belongs to neither group: level 1375 must report both IsHandMade and
        // IsDrawn as false.
        Assert.Equal(kind is LevelKind.Generated or LevelKind.HundredBalls or LevelKind.Classic, rules.IsDrawn);
    }

    [Fact]
    public void Level_50_draws_between_its_neighbours_bands()
    {
        var below = LevelRules.Level(49).Numbers!.Value;
        var fifty = LevelRules.Level(50).Numbers!.Value;
        var above = LevelRules.Level(51).Numbers!.Value;

        // InRange includes its ends, so adding and taking 1 makes the bounds strict: with the
        // bands in the table above, 32 must lie in 16 to 49 and 73 in 50 to 97.
        Assert.InRange(fifty.Lowest, below.Lowest + 1, above.Lowest - 1);
        Assert.InRange(fifty.Highest, below.Highest + 1, above.Highest - 1);
    }

    [Fact]
    public void The_level_game_is_hand_made_up_to_44_generated_from_45_to_1374_and_nothing_after()
    {
        Assert.All(Enumerable.Range(1, 44), l => Assert.Equal(LevelKind.HandMade, LevelRules.Level(l).Kind));
        // The second argument of Range is a count, not an end: 1330 levels from 45 run to 1374.
        Assert.All(Enumerable.Range(45, 1374 - 44), l => Assert.Equal(LevelKind.Generated, LevelRules.Level(l).Kind));
        Assert.Equal(LevelKind.None, LevelRules.Level(1375).Kind);
        // These limits are declared in different classes, so moving one without the others fails
        // here.
        Assert.Equal((44, 45, 1374), (LevelFlow.LastTemplateLevel, BoardCode.FirstLevel, LevelFlow.LastLevel));
        Assert.Equal((80, 1), (Playfield.StartingBalls, ClassicScene.StartingBalls));
    }

    [Fact]
    public void A_game_of_a_generated_level_saved_by_the_first_generator_is_not_taken_up()
    {
        using var data = new TempFolder();
        var (host, _) = LevelResumeTests.PlayTurns(46, 1, 1, data.Path);
        host.StepFrames(70);
        var text = host.Runtime.Preferences.GetString(LevelSave.Key);
        host.Dispose();
        // Without this line in the text, the Replace below would change nothing and the test would
        // not exercise a stale layout.
        Assert.Contains("layout generated-2\n", text, StringComparison.Ordinal);
        // The untouched save must parse first, so that the later exception can only come from the
        // changed layout line.
        Assert.Equal(46, LevelSave.Parse(text).Level);

        var old = text.Replace("layout generated-2", "layout generated-1", StringComparison.Ordinal);
        var e = Assert.Throws<LevelSaveException>(() => LevelSave.Parse(old));
        Assert.Equal("level 46 has changed since the game was saved", e.Message);
    }

    [Fact]
    public void A_replay_of_a_generated_level_recorded_by_the_first_generator_is_refused()
    {
        using var data = new TempFolder();
        var file = data.File("level.replay");
        // The block disposes the recording host before the file is read back and rewritten.
        using (var host = GameHost.Boot(SceneIndex.MainMenu))
        {
            AutoplayRunner.RecordLevel(host.Host, 45, file);
        }
        var text = File.ReadAllText(file);
        Assert.Contains("layout generated-2\n", text, StringComparison.Ordinal);
        // Loading the unaltered recording shows that the file is valid until its layout line
        // changes.
        Assert.Equal(45, LevelReplay.Load(file).Level);
        File.WriteAllText(file, text.Replace("layout generated-2", "layout generated-1", StringComparison.Ordinal));

        var e = Assert.Throws<ReplayException>(() => LevelReplay.Load(file));
        Assert.Equal($"{file}: level 45 has changed since this replay was made", e.Message);
    }
}

/// <summary>The first generated level plays by the rules of every generated level.</summary>
public class FirstGeneratedLevelTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it; the visit is set before the scene
    /// loads so that the scene starts on that level.
    /// </summary>
    private static HeadlessDriver StartLevel(int level, int seed)
    {
        var host = GameHost.Boot(SceneIndex.MainMenu, seed);
        host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(level);
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        // A few frames: every piece has started, and a blaster with nothing in its line would be gone.
        host.StepFrames(5);
        return host;
    }

    [Theory]
    [InlineData(45)]
    [InlineData(46)]
    public void A_bomb_belongs_to_its_row(int level)
    {
        // Counted over all seeds and checked at the end, since a board without bombs would pass
        // the loop without testing anything.
        var bombs = 0;
        for (var seed = 1; seed <= 4; seed++)
        {
            using var host = StartLevel(level, seed);
            var blocks = Blocks(host);
            foreach (var bomb in blocks.Select(b => b.GetComponent<Block>()!).Where(b => b.IsBomb))
            {
                bombs++;
                Assert.Contains(bomb.GameObject, bomb.BlockInBombLine);
                // Sequences are compared in order, so the bomb's list must hold exactly the blocks
                // of its y, itself included, in the order they were added.
                Assert.Equal(blocks.Where(b => b.GetComponent<Block>()!.y == bomb.y), bomb.BlockInBombLine);
            }
        }
        Assert.True(bombs > 3, $"{bombs} bombs");
    }

    [Theory]
    [InlineData(45)]
    [InlineData(46)]
    public void A_line_blaster_stays_past_its_first_frames_while_its_line_holds_a_block(int level)
    {
        var blasters = 0;
        for (var seed = 1; seed <= 4; seed++)
        {
            using var host = StartLevel(level, seed);
            var blocks = Blocks(host);
            // Goes through BlocksAdded rather than the filtered list, so a blaster that has
            // already been destroyed is still seen and fails the check below.
            foreach (var cell in host.Runtime.Game.BlocksAdded.Where(c => c.GetComponent<LineBlaster>() is not null))
            {
                var liner = cell.GetComponent<LineBlaster>()!;
                // When Isverticale is true the line is the blocks sharing the blaster's Y,
                // otherwise those sharing its X.
                var line = blocks.Where(b => liner.Isverticale ? b.GetComponent<Block>()!.y == liner.Y : b.GetComponent<Block>()!.x == liner.X).ToList();
                if (line.Count == 0)
                {
                    // A blaster with an empty line is allowed to leave, so it proves nothing and
                    // isn't counted.
                    continue;
                }
                blasters++;
                // A pending destroy counts as having left, even while the object is still alive.
                Assert.True(cell.IsAlive() && !cell.IsDestroyPending, $"seed {seed}: the blaster at ({liner.X}, {liner.Y}) left with {line.Count} blocks in its line");
                Assert.Equal(line, liner.blocksInLine);
            }
        }
        Assert.True(blasters > 3, $"{blasters} blasters");
    }

    /// <summary>
    /// Takes a snapshot of the living blocks in the order of BlocksAdded, which the sequence
    /// comparisons above rely on.
    /// </summary>
    private static List<GameObject> Blocks(HeadlessDriver host) =>
        [.. host.Runtime.Game.BlocksAdded.Where(c => c.IsAlive() && c.GetComponent<Block>() is not null)];
}
