using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The cells of the board that are not numbered blocks: pickups, line blasters, solid pieces, empty cells.</summary>
public static class BoardPieces
{
    public static readonly Color PickupColour = Color.FromHex("#2EE6A8");
    public static readonly Color BlasterColour = Color.FromHex("#7CF3FF");

    private static readonly Sprite PickupRing = Sprite.FromShape("Pickup", ShapeKind.Ring, new Vector2(1), PickupColour, detail: Art.Background);
    private static readonly Sprite PlusSign = Sprite.FromShape("Plus", ShapeKind.Plus, new Vector2(1), PickupColour);
    private static readonly Sprite FallingSprite = Sprite.FromShape("Extra Ball", ShapeKind.Circle, new Vector2(Playfield.BallRadius * 2), PickupColour);
    private static readonly Sprite BlasterBar = Sprite.FromShape("Blaster", ShapeKind.RoundedBox, new Vector2(1), BlasterColour, roundness: 0.5f);
    private static readonly Sprite Glow = Sprite.FromShape("Glow", ShapeKind.Circle, new Vector2(1), BlasterColour.WithAlpha(0.22f));
    private static readonly Sprite Beam = Sprite.FromShape("Beam", ShapeKind.Box, new Vector2(1), BlasterColour);

    public static GameObject Empty(Runtime runtime, Transform? parent = null) => new(runtime, "Empty", parent);

    /// <summary>A ring with a plus: a ball that touches it sends an extra ball down to the launcher.</summary>
    public static GameObject Pickup(Runtime runtime, float size, Transform? parent = null)
    {
        var pickup = RingPickup(runtime, "Extra Ball Pickup", size, parent, PickupRing, "Plus", PlusSign, 0.5f);
        pickup.AddComponent<ExtraBallPickup>().FallingBallTemplate = FallingBall;
        pickup.AddComponent<PulseScale>();
        return pickup;
    }

    /// <summary>
    /// The body of a pickup: a ring with a mark in it and a round collider the balls pass through
    /// the touch of; the caller adds what the touch does, then the pulse.
    /// </summary>
    internal static GameObject RingPickup(Runtime runtime, string name, float size, Transform? parent, Sprite ring, string markName, Sprite mark, float markScale)
    {
        var pickup = new GameObject(runtime, name, parent);
        pickup.Transform.LocalScale = new Vector3(size * 0.62f, size * 0.62f, 1);
        var ringRenderer = pickup.AddComponent<SpriteRenderer>();
        ringRenderer.Sprite = ring;
        ringRenderer.SortingOrder = 1;
        var inner = new GameObject(markName, pickup.Transform);
        inner.Transform.LocalScale = new Vector3(markScale, markScale, 1);
        var markRenderer = inner.AddComponent<SpriteRenderer>();
        markRenderer.Sprite = mark;
        markRenderer.SortingOrder = 2;
        pickup.AddComponent<CircleCollider2D>().Radius = 0.5f;
        return pickup;
    }

    public static readonly Template FallingBall = new("Extra Ball", runtime =>
    {
        var ball = new GameObject(runtime, "Extra Ball");
        var sprite = ball.AddComponent<SpriteRenderer>();
        sprite.Sprite = FallingSprite;
        sprite.SortingOrder = 12;
        ball.AddComponent<FallingExtraBall>();
        return ball;
    });

    /// <summary>
    /// A line blaster. Drawn upright it hits its column; <paramref name="hitsRow"/> makes it a
    /// row blaster, which on generated boards turns itself across its row when it starts.
    /// </summary>
    public static GameObject Blaster(Runtime runtime, float size, bool hitsRow, bool turnNow, Transform? parent = null)
    {
        var blaster = new GameObject(runtime, hitsRow ? "Row Blaster" : "Column Blaster", parent);
        var glow = new GameObject("Glow", blaster.Transform);
        glow.Transform.LocalScale = new Vector3(size * 0.8f, size * 0.8f, 1);
        var glowRenderer = glow.AddComponent<SpriteRenderer>();
        glowRenderer.Sprite = Glow;
        glowRenderer.SortingOrder = 1;
        var bar = new GameObject("Bar", blaster.Transform);
        bar.Transform.LocalScale = new Vector3(size * 0.2f, size * 0.8f, 1);
        var barRenderer = bar.AddComponent<SpriteRenderer>();
        barRenderer.Sprite = BlasterBar;
        barRenderer.SortingOrder = 2;
        var collider = blaster.AddComponent<CircleCollider2D>();
        collider.Radius = size * 0.3f;
        var liner = blaster.AddComponent<LineBlaster>();
        liner.Isverticale = hitsRow;
        liner.GreenLineObj = hitsRow ? RowFlash : ColumnFlash;
        if (hitsRow && turnNow)
        {
            blaster.Transform.LocalRotation = 90;
        }
        return blaster;
    }

    public static readonly Template RowFlash = Flash("Row Flash", new Vector2(Playfield.WallX * 2, 0.16f));

    public static readonly Template ColumnFlash = Flash("Column Flash", new Vector2(0.16f, Playfield.CeilingY - Playfield.BottomLineY));

    /// <summary>A steel piece no ball can break; it leaves at the bottom line without failing the level.</summary>
    public static GameObject Solid(Runtime runtime, float size, Transform? parent = null)
    {
        var solid = new GameObject(runtime, "Solid", parent);
        var renderer = solid.AddComponent<SpriteRenderer>();
        renderer.Sprite = BlockArt.SteelPlate(size, CellKind.Solid, GameSettings.SafePalette(runtime.Preferences));
        var collider = solid.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(size);
        collider.SharedMaterial = Art.Bouncy;
        solid.AddComponent<SolidAtLine>();
        return solid;
    }

    private static Template Flash(string name, Vector2 size) => new(name, runtime =>
    {
        var flash = new GameObject(runtime, name);
        flash.Transform.LocalScale = new Vector3(size, 1);
        var renderer = flash.AddComponent<SpriteRenderer>();
        renderer.Sprite = Beam;
        renderer.Color = Color.White.WithAlpha(0.85f);
        renderer.SortingOrder = 44;
        flash.AddComponent<BlasterFlash>();
        flash.AddComponent<FadeAndVanish>().Lifetime = 0.2f;
        return flash;
    });
}
