using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The pictures of the board: block colours, the steel plate, the bomb, effects.</summary>
public static class BlockArt
{
    private static readonly string[] Palette =
    [
        "#FF6B6B", "#FF9F43", "#FECA57", "#1DD1A1", "#48DBFB", "#54A0FF", "#A55EEA", "#FF6B9A",
    ];

    /// <summary>
    /// The colour-blind-safe palette: the Okabe–Ito colours, which stay apart for the common
    /// red-green and blue-yellow deficiencies, and one deep wine to make eight.
    /// </summary>
    private static readonly string[] SafePalette =
    [
        "#E69F00", "#56B4E9", "#009E73", "#F0E442", "#0072B2", "#D55E00", "#CC79A7", "#882255",
    ];

    /// <summary>The dark glyph on steel pieces with the safe palette.</summary>
    public static readonly Color SteelMark = Color.FromHex("#2B3140");

    public static readonly Color Steel = Color.FromHex("#8C9AB3");
    public static readonly Color BombBody = Color.FromHex("#2E3142");
    public static readonly Color BombRing = Color.FromHex("#FF4757");
    public static readonly Color Spark = Color.FromHex("#FFE66D");

    /// <summary>Plain blocks: soft rounded tiles in the palette colours.</summary>
    public static Sprite[] BlockImages(float size, bool safe = false) =>
        [.. Colours(safe).Select((hex, i) => Sprite.FromShape($"Block {i}", ShapeKind.RoundedBox, new Vector2(size), Color.FromHex(hex)))];

    /// <summary>Full-colour squares: brighter, squarer tiles with a light rim. The last one is never drawn.</summary>
    public static Sprite[] SquareImages(float size, bool safe = false) =>
        [
            .. Colours(safe).Append("#FFFFFF").Select((hex, i) =>
            {
                var fill = Color.FromHex(hex);
                return Sprite.FromShape(
                    $"Square {i}", ShapeKind.RoundedBox, new Vector2(size), Color.Lerp(fill, Color.White, 0.15f),
                    detail: Color.Lerp(fill, Color.White, 0.55f), roundness: 0.08f);
            }),
        ];

    /// <summary>The picture a half-shaped or coloured-square template starts with; blocks recolour it.</summary>
    public static Sprite Template(float size) => Sprite.FromShape(SpriteNames.RecolouredSquare, ShapeKind.RoundedBox, new Vector2(size), Color.White);

    public static Sprite SteelPlate(float size) =>
        Sprite.FromShape("Steel", ShapeKind.RoundedBox, new Vector2(size), Steel, detail: Color.FromHex("#5E6A80"), roundness: 0.12f);

    /// <summary>
    /// A steel plate that says which steel it is by its glyph: a diamond on a steel block, a
    /// ring on a half-steel block, a plus on a solid piece; without the safe palette, the plain plate.
    /// </summary>
    public static Sprite SteelPlate(float size, CellKind kind, bool safe) =>
        !safe
            ? SteelPlate(size)
            : Sprite.FromShape("Steel", ShapeKind.RoundedBox, new Vector2(size), Steel, detail: SteelMark, roundness: 0.12f, mark: MarkFor(kind));

    /// <summary>The glyph a steel piece of <paramref name="kind"/> carries with the safe palette on.</summary>
    public static ShapeKind MarkFor(CellKind kind) => kind switch
    {
        CellKind.HalfSolid => ShapeKind.Ring,
        CellKind.Solid => ShapeKind.Plus,
        _ => ShapeKind.Diamond,
    };

    private static string[] Colours(bool safe) => safe ? SafePalette : Palette;

    public static Sprite Bomb(float size) =>
        Sprite.FromShape("Bomb", ShapeKind.Ring, new Vector2(size), BombBody, detail: BombRing);

    public static readonly Sprite SparkSprite = Sprite.FromShape("Spark", ShapeKind.Star, new Vector2(1f), Spark);

    public static readonly Sprite Shard = Sprite.FromShape("Shard", ShapeKind.Box, new Vector2(0.12f), Color.White);

    public static readonly Sprite Flash = Sprite.FromShape("Flash", ShapeKind.Box, Vector2.One, Color.White);
}
