using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A generated board played from its code, or as the day's board. It keeps a best score of its
/// own and touches nothing else of the player's progress: no level opens, no star is added.
/// </summary>
public static class BoardRun
{
    /// <summary>The board being played; null in the ordinary level game.</summary>
    public static BoardCode? Current;

    /// <summary>The date whose board this is, for the day's board.</summary>
    public static DateOnly? Day;

    public static bool Active => Current is not null;

    /// <summary>Plays <paramref name="code"/> as the next visit of the level game.</summary>
    public static void Start(BoardCode code, DateOnly? day = null)
    {
        Current = code;
        Day = day;
        AppController.Levels = code.Level;
    }

    public static void End()
    {
        Current = null;
        Day = null;
    }

    /// <summary>The store key of the best score of a code's board.</summary>
    public static string BoardBestKey(BoardCode code) => "BoardBest." + code;

    /// <summary>The store key of the best score of a day's board.</summary>
    public static string DailyBestKey(DateOnly day) => "DailyBest." + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// How a run that played the board tells of it: <c>daily 2026-12-25: board CODE, cleared,
    /// turns T, score S</c> for the day's board, <c>board CODE, …</c> for a code's, and the
    /// ordinary level line for the level game.
    /// </summary>
    public static string ResultLine(LevelResult result)
    {
        if (Current is not { } code || !result.Loaded)
        {
            return result.ToString();
        }
        var name = Day is { } day ? $"daily {day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}: board {code}" : $"board {code}";
        if (result.Stuck)
        {
            return $"{name}: stuck, turn {result.Turns}";
        }
        var how = result.Cleared ? "cleared" : result.Unfinished ? "unfinished" : "failed";
        return $"{name}, {how}, turns {result.Turns}, score {result.Score}";
    }

    /// <summary>The store key of the best score of the board being played; null in the ordinary level game.</summary>
    public static string? BestKey => Current is { } code ? Day is { } day ? DailyBestKey(day) : BoardBestKey(code) : null;

    /// <summary>Keeps <paramref name="score"/> as the board's best when it beats it.</summary>
    public static void RecordScore(PreferenceStore store, int score)
    {
        if (BestKey is not { } key)
        {
            return;
        }
        if (score > store.GetInt(key))
        {
            store.SetInt(key, score);
        }
    }
}
