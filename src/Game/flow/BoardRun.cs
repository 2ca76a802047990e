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

    /// <summary>Keeps <paramref name="score"/> as the board's best when it beats it.</summary>
    public static void RecordScore(PreferenceStore store, int score)
    {
        if (Current is not { } code)
        {
            return;
        }
        var key = Day is { } day ? DailyBestKey(day) : BoardBestKey(code);
        if (score > store.GetInt(key))
        {
            store.SetInt(key, score);
        }
    }
}
