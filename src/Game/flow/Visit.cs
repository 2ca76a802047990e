using System.Globalization;

namespace Salvo.Game;

/// <summary>What a visit of a game scene plays.</summary>
public enum PlayMode
{
    /// <summary>The level game: hand-made and generated levels, in order.</summary>
    Levels,

    /// <summary>A generated board from its code: a best of its own, no stars, no levels opened.</summary>
    Board,

    /// <summary>The day's board, a code board with the date it belongs to.</summary>
    Daily,

    /// <summary>The hundred-balls mode.</summary>
    HundredBalls,

    /// <summary>The endless classic game.</summary>
    Classic,
}

/// <summary>
/// One visit of a game scene: what is played (the mode, the level, the board's code and day)
/// and the saved game it continues. The menus, the command line and the bots hand the game a
/// visit; the scene's pieces read it and never change it, but the level flow moves on to the
/// next one.
/// </summary>
public sealed record Visit(PlayMode Mode, int Level, BoardCode? Board = null, DateOnly? Day = null, LevelSave? Resume = null)
{
    /// <summary>The first visit of a fresh start: level 1 of the level game.</summary>
    public static Visit First => OfLevel(1);

    public static Visit OfLevel(int level, LevelSave? resume = null) => new(PlayMode.Levels, level, Resume: resume);

    /// <summary>The board of <paramref name="code"/>; with <paramref name="day"/>, that date's board.</summary>
    public static Visit OfBoard(BoardCode code, DateOnly? day = null) =>
        new(day is null ? PlayMode.Board : PlayMode.Daily, code.Level, code, day);

    /// <summary>The hundred-balls mode, which plays under level 50's rules.</summary>
    public static Visit HundredBalls => new(PlayMode.HundredBalls, 50);

    /// <summary>This visit played as <paramref name="mode"/> under <paramref name="level"/>'s rules, still continuing its save.</summary>
    public Visit As(PlayMode mode, int level) => this with { Mode = mode, Level = level, Board = null, Day = null };

    /// <summary>The level game at this visit's level: what is left when a board is over.</summary>
    public Visit EndBoard() => this with { Mode = PlayMode.Levels, Board = null, Day = null };

    /// <summary>The same visit at another level of the level game.</summary>
    public Visit AtLevel(int level) => this with { Level = level };

    /// <summary>A board from a code or the day's board, played for its own best.</summary>
    public bool PlaysBoard => Board is not null;

    /// <summary>The store key of this visit's own best score: a code board's or the day's; null otherwise.</summary>
    public string? BestKey => Board is { } code ? Day is { } day ? BoardRun.DailyBestKey(day) : BoardRun.BoardBestKey(code) : null;

    /// <summary>How the visit names itself in a result line: "daily 2026-12-25: board CODE", "board CODE", or null for a level.</summary>
    public string? BoardName => Board is { } code
        ? Day is { } day ? $"daily {day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}: board {code}" : $"board {code}"
        : null;
}
