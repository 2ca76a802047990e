namespace Salvo.Game;

/// <summary>Where a board comes from.</summary>
public enum LevelKind
{
    /// <summary>Levels 1 to 44: a layout of <c>content/levels</c> (a number below 1 is looked up there too, and not found).</summary>
    HandMade,

    /// <summary>Levels 45 to 1374: drawn on the 11 × 11 grid.</summary>
    Generated,

    /// <summary>Scene 3: a grid drawn from its own table, shot at by a hundred balls.</summary>
    HundredBalls,

    /// <summary>Scene 5: the endless game, a new row every turn.</summary>
    Classic,

    /// <summary>Past the last level: there is no board.</summary>
    None,
}

/// <summary>The numbers blocks are drawn from, <see cref="Lowest"/> to <see cref="Highest"/>, both included.</summary>
public readonly record struct NumberBand(int Lowest, int Highest)
{
    /// <summary>The bounds as <see cref="Salvo.Engine.GameRandom.Range(int, int)"/> takes them.</summary>
    public (int MinInclusive, int MaxExclusive) Range => (Lowest, Highest + 1);
}

/// <summary>
/// How a level plays: its kind; the band its blocks' numbers are drawn from (none: every block
/// keeps the number its template gives it); how far the board glides down per turn; whether a
/// bomb and a line blaster find their line among the cells drawn on the grid (a hand-made
/// board gives them theirs as it is built); and the stock of balls the launcher starts with.
/// </summary>
public sealed record LevelRule(LevelKind Kind, NumberBand? Numbers, float Step, bool BombsFindTheirRow, bool BlastersFindTheirLine, int StartingBalls)
{
    public bool IsHandMade => Kind == LevelKind.HandMade;

    /// <summary>The board is drawn on the grid and its blocks are collected as they are placed.</summary>
    public bool IsDrawn => Kind is LevelKind.Generated or LevelKind.HundredBalls or LevelKind.Classic;
}

/// <summary>
/// The rules of every level and mode, in one place: the board, its pieces and the level's
/// keepers ask here instead of testing level numbers.
/// </summary>
public static class LevelRules
{
    public const int LastHandMadeLevel = 44;
    public const int FirstGeneratedLevel = LastHandMadeLevel + 1;
    public const int LastLevel = 1374;

    /// <summary>The one hand-made level that plays the numbers written in its file.</summary>
    public const int WrittenNumbersLevel = 10;

    /// <summary>Balls the launcher of the level game fires every turn, from the first.</summary>
    public const int LevelGameBalls = 80;

    /// <summary>The classic game starts with one ball; pickups add the rest.</summary>
    public const int ClassicBalls = 1;

    /// <summary>A hand-made board steps a cell of 0.9, a drawn one a cell of 0.7.</summary>
    public const float HandMadeStep = 0.9f;
    public const float DrawnStep = GeneratedCells.Step;

    public static readonly NumberBand FirstLevelsBand = new(5, 8);
    public static readonly NumberBand MiddleLevelsBand = new(15, 49);

    /// <summary>
    /// Level 50 lies between level 49's band and level 51's: from the middle of the one to the
    /// middle of the other, so it is harder than 49 and easier than 51.
    /// </summary>
    public static readonly NumberBand LevelFiftyBand = new(32, 73);
    public static readonly NumberBand LaterLevelsBand = new(50, 98);
    public static readonly NumberBand HundredBallsBand = new(35, 74);

    public const int LastOfFirstBand = 9;
    public const int LastOfMiddleBand = 49;
    public const int LevelFifty = 50;

    public static readonly LevelRule HundredBalls = new(LevelKind.HundredBalls, HundredBallsBand, DrawnStep, true, true, HundredBallsScene.ChildCount + 1);

    /// <summary>The classic rows give their blocks their numbers, and no band replaces them.</summary>
    public static readonly LevelRule Classic = new(LevelKind.Classic, null, DrawnStep, true, true, ClassicBalls);

    /// <summary>The rules of <paramref name="level"/> played in <paramref name="scene"/>; the modes' own scenes ignore the level.</summary>
    public static LevelRule For(int scene, int level) => scene switch
    {
        SceneIndex.HundredBalls => HundredBalls,
        SceneIndex.Classic => Classic,
        _ => Level(level),
    };

    /// <summary>The rules of a level of the level game.</summary>
    public static LevelRule Level(int level) => level switch
    {
        <= LastOfFirstBand => FirstHandMade,
        WrittenNumbersLevel => WrittenHandMade,
        <= LastHandMadeLevel => MiddleHandMade,
        <= LastOfMiddleBand => MiddleGenerated,
        LevelFifty => FiftyGenerated,
        <= LastLevel => LaterGenerated,
        _ => PastTheLast,
    };

    // Every rule is made once: the board asks for its own every frame, and a frame allocates nothing.
    private static readonly LevelRule FirstHandMade = HandMade(FirstLevelsBand);
    private static readonly LevelRule WrittenHandMade = HandMade(null);
    private static readonly LevelRule MiddleHandMade = HandMade(MiddleLevelsBand);
    private static readonly LevelRule MiddleGenerated = Generated(MiddleLevelsBand);
    private static readonly LevelRule FiftyGenerated = Generated(LevelFiftyBand);
    private static readonly LevelRule LaterGenerated = Generated(LaterLevelsBand);
    private static readonly LevelRule PastTheLast = Generated(null) with { Kind = LevelKind.None };

    private static LevelRule HandMade(NumberBand? numbers) => new(LevelKind.HandMade, numbers, HandMadeStep, false, false, LevelGameBalls);

    private static LevelRule Generated(NumberBand? numbers) => new(LevelKind.Generated, numbers, DrawnStep, true, true, LevelGameBalls);
}
