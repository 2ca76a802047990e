/*
 * Checks the reduced motion and safe palette settings on small boards written out as text.
 * BoardFixture builds the board, and the tests look at the objects, sprites and colours in its
 * runtime. Reduced motion is switched while the level is running and must act from then on,
 * whereas the palette is handed to the fixture's start so that the pieces are made with it.
 */
using Salvo.Engine;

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
        // "#1" is the one block on the board, and its number of 1 means that a single hit breaks
        // it.
        var block = f.Blocks.Single();

        f.Hit(block);

        Assert.True(block.GameObject.IsDestroyed || block.GameObject.IsDestroyPending);
        // No frame has run since the hit, so the effect and its shards must be made, or left out,
        // in the hit itself.
        Assert.Equal(!reduced, f.Host.Runtime.FindComponents<BurstEffect>().Any());
        Assert.Equal(!reduced, f.Host.Runtime.Objects.Any(o => o.Name == "Shard"));
        f.Host.StepFrames(2);
        // The break's own object must still be there two frames later, and must not turn up late
        // under reduced motion.
        Assert.Equal(!reduced, f.Host.Runtime.Objects.Any(o => o.Name == "Block Break"));
    }

    [Fact]
    public void A_bombs_spark_flickers_and_holds_still_from_the_frame_reduced_motion_is_switched_on()
    {
        using var f = BoardFixture.Start(FixedNumbers, """
            B3 .  .  .  .  .  .  .
            """);
        var spark = f.Host.Runtime.FindComponents<SparkTwinkle>().Single().GetComponent<SpriteRenderer>()!;
        // One alpha is read per frame over twelve frames. A still spark gives one distinct value,
        // so more than six can only come from flicker.
        float[] Alphas()
        {
            var alphas = new float[12];
            for (var i = 0; i < alphas.Length; i++)
            {
                f.Host.StepFrames(1);
                alphas[i] = spark.Color.A;
            }
            return alphas;
        }

        Assert.True(Alphas().Distinct().Count() > 6, "the spark should flicker");
        GameSettings.SetReducedMotion(f.Host.Runtime.Preferences, true);
        // The alpha must be exactly 1 from the first frame on; a spark frozen halfway through its
        // flicker would fail.
        Assert.All(Alphas(), a => Assert.Equal(1f, a));
        GameSettings.SetReducedMotion(f.Host.Runtime.Preferences, false);
        Assert.True(Alphas().Distinct().Count() > 6, "the spark should flicker again");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_safe_palette_colours_the_blocks_and_marks_each_steel_kind_with_its_own_glyph(bool safe)
    {
        using var f = BoardFixture.Start(FixedNumbers, """
            #9 #9 #9 #9 @9 @9 .  .
            S5 x5 X  B3 +  H  .  .
            """, settings: store => GameSettings.SetSafePalette(store, safe));
        var objects = f.Host.Runtime.Objects.Where(o => !o.IsDestroyPending).ToList();

        // Fills of both block outlines are gathered for the palette under test, so a block
        // coloured from the other palette's own fills is caught.
        var allowed = BlockArt.BlockImages(BlockTemplates.TemplateSize, safe)
            .Concat(BlockArt.SquareImages(BlockTemplates.TemplateSize, safe))
            .Select(s => s.Fill).ToHashSet();
        var coloured = f.Blocks.Where(b => !b.isSteel && !b.IsBomb).Select(b => b.GetComponent<SpriteRenderer>()!.Sprite!).ToList();
        Assert.Equal(6, coloured.Count);
        Assert.All(coloured, s => Assert.Contains(s.Fill, allowed));
        Assert.All(coloured, s => Assert.Equal(ShapeKind.None, s.Mark));

        // A steel piece's plate has the plain block's outline, so only its glyph tells the kinds apart.
        Sprite Plate(string name) => objects.Single(o => o.Name == name).GetComponent<Block>()!.steelImage!;
        List<Sprite> plates = [Plate("Steel"), Plate("HalfSolid"), objects.Single(o => o.Name == "Solid").GetComponent<SpriteRenderer>()!.Sprite!];
        // The marks are listed in the order of the plates: steel, half solid, solid. The
        // comparison goes by position, so both lists must change together.
        ShapeKind[] marks = safe ? [ShapeKind.Diamond, ShapeKind.Ring, ShapeKind.Plus] : [ShapeKind.None, ShapeKind.None, ShapeKind.None];
        Assert.Equal(marks, plates.Select(p => p.Mark));
        Assert.All(plates, p => Assert.Equal(ShapeKind.RoundedBox, p.Shape));

        // The other special pieces already differ by outline: the bomb's ring, the pickup's ring and plus, the blaster's bar.
        Assert.Equal(ShapeKind.Ring, objects.Single(o => o.Name == "Bomb").GetComponent<SpriteRenderer>()!.Sprite!.Shape);
        Assert.Equal(ShapeKind.Plus, objects.Single(o => o.Name == "Plus").GetComponent<SpriteRenderer>()!.Sprite!.Shape);
        Assert.Contains(objects, o => o.Name == "Bar");
    }
}
