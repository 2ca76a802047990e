using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Builds the numbered blocks of the board, of every kind, at a given cell size.</summary>
public static class BlockTemplates
{
    /// <summary>Blocks of the hand-made boards.</summary>
    public const float TemplateSize = 0.8f;

    /// <summary>A block object of <paramref name="kind"/>, showing <paramref name="number"/> until the level band replaces it.</summary>
    public static GameObject Build(Runtime runtime, CellKind kind, float size, int number, Transform? parent = null)
    {
        var block = new GameObject(runtime, kind.ToString(), parent) { Tag = Tags.Block };
        var renderer = block.AddComponent<SpriteRenderer>();
        // Whatever colour sprite the block is given, it draws at the size of its cell.
        renderer.Size = new Vector2(size);
        var component = block.AddComponent<Block>();
        component.scoreValue = number;
        component.BreakEffect = BreakEffect;
        // The palette is read as the board is built; the switch lives in the main menu, so every board follows it.
        var safe = GameSettings.SafePalette(runtime.Preferences);

        var half = size / 2;
        var triangle = TriangleFor(kind, half);
        if (triangle is not null)
        {
            var polygon = block.AddComponent<PolygonCollider2D>();
            polygon.Points = triangle;
            polygon.SharedMaterial = Art.Bouncy;
            renderer.Sprite = BlockArt.Template(size);
            renderer.ShapeOverride = ShapeKind.Triangle;
            renderer.FlipX = kind is CellKind.HalfRightDown or CellKind.HalfRightUp;
            renderer.FlipY = kind is CellKind.HalfLeftUp or CellKind.HalfRightUp;
        }
        else
        {
            var box = block.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(size);
            box.SharedMaterial = Art.Bouncy;
        }

        switch (kind)
        {
            case CellKind.ColouredSquare:
                renderer.Sprite = BlockArt.Template(size);
                break;
            case CellKind.Bomb:
                renderer.Sprite = BlockArt.Bomb(size);
                component.IsBomb = true;
                component.BombFlash = BombFlash;
                break;
            case CellKind.Steel:
            case CellKind.HalfSolid:
                component.isSteel = true;
                component.steelImage = BlockArt.SteelPlate(size, kind, safe);
                break;
        }
        component.Shape = kind switch
        {
            CellKind.HalfLeftUp => BlockShape.HalfLeftUp,
            CellKind.HalfRightUp => BlockShape.HalfRightUp,
            CellKind.HalfLeftDown => BlockShape.HalfLeftDown,
            CellKind.HalfRightDown => BlockShape.HalfRightDown,
            CellKind.Bomb => BlockShape.Bomb,
            CellKind.HalfSolid => BlockShape.HalfSteel,
            _ => BlockShape.Full,
        };

        // Child 0 holds the number label on its own child 0; a bomb's spark is child 1.
        var holder = new GameObject("Number", block.Transform);
        var labelObject = new GameObject("Label", holder.Transform);
        labelObject.Transform.LocalPosition = new Vector3(LabelOffset(kind, half), 0);
        var label = labelObject.AddComponent<TextRenderer>();
        label.FontSize = size * (triangle is null ? 0.4f : 0.32f);
        label.SortingOrder = 2;
        if (kind == CellKind.Bomb)
        {
            var spark = new GameObject("Spark", block.Transform);
            var sparkRenderer = spark.AddComponent<SpriteRenderer>();
            sparkRenderer.Sprite = BlockArt.SparkSprite;
            sparkRenderer.SortingOrder = 3;
            spark.AddComponent<SparkTwinkle>();
        }
        return block;
    }

    public static readonly Template BreakEffect = new("Block Break", runtime =>
    {
        var burst = new GameObject(runtime, "Block Break");
        var crack = burst.AddComponent<PlaySoundOnEnable>();
        crack.Clip = SoundBank.BlockBreak;
        crack.Volume = 0.7f;
        // With reduced motion the block simply vanishes: the crack plays, no shards fly.
        if (GameSettings.ReducedMotion(runtime.Preferences))
        {
            burst.AddComponent<FadeAndVanish>().Lifetime = 0;
            return burst;
        }
        for (var i = 0; i < 8; i++)
        {
            var shard = new GameObject("Shard", burst.Transform);
            var renderer = shard.AddComponent<SpriteRenderer>();
            renderer.Sprite = BlockArt.Shard;
            renderer.SortingOrder = 40;
        }
        // Added last, when all eight shards are already children of the burst.
        burst.AddComponent<BurstEffect>();
        return burst;
    });

    public static readonly Template BombFlash = new("Bomb Flash", runtime =>
    {
        var flash = new GameObject(runtime, "Bomb Flash");
        // The flash sprite is one unit square, so the scale is its size: a strip twice WallX wide
        // and half a unit high.
        flash.Transform.LocalScale = new Vector3(Playfield.WallX * 2, 0.5f, 1);
        var renderer = flash.AddComponent<SpriteRenderer>();
        renderer.Sprite = BlockArt.Flash;
        renderer.Color = BlockArt.Spark.WithAlpha(0.8f);
        renderer.SortingOrder = 45;
        flash.AddComponent<FadeAndVanish>();
        return flash;
    });

    /// <summary>
    /// Corners are relative to the block's centre, with the right angle in the corner the kind
    /// names, and run counter-clockwise. For HalfLeftDown at size 0.8, h is 0.4 and they are (-0.4,
    /// -0.4), (0.4, -0.4) and (-0.4, 0.4).
    /// </summary>
    private static Vector2[]? TriangleFor(CellKind kind, float h) => kind switch
    {
        CellKind.HalfLeftDown => [new(-h, -h), new(h, -h), new(-h, h)],
        CellKind.HalfRightDown => [new(-h, -h), new(h, -h), new(h, h)],
        CellKind.HalfLeftUp => [new(-h, -h), new(h, h), new(-h, h)],
        CellKind.HalfRightUp => [new(h, -h), new(h, h), new(-h, h)],
        _ => null,
    };

    /// <summary>On a half shape the number moves into the filled corner.</summary>
    private static Vector2 LabelOffset(CellKind kind, float h) => kind switch
    {
        CellKind.HalfLeftDown => new(-h * 0.38f, -h * 0.38f),
        CellKind.HalfRightDown => new(h * 0.38f, -h * 0.38f),
        CellKind.HalfLeftUp => new(-h * 0.38f, h * 0.38f),
        CellKind.HalfRightUp => new(h * 0.38f, h * 0.38f),
        _ => Vector2.Zero,
    };
}
