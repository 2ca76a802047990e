using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A generated board played from its code, or as the day's board. It keeps a best score of its
/// own and touches nothing else of the player's progress: no level opens, no star is added.
/// The board being played is the visit's (<see cref="Visit.Board"/>, <see cref="Visit.Day"/>).
/// </summary>
public static class BoardRun
{
    /// <summary>The store key of the best score of a code's board.</summary>
    public static string BoardBestKey(BoardCode code) => "BoardBest." + code;

    /// <summary>The store key of the best score of a day's board.</summary>
    public static string DailyBestKey(DateOnly day) => "DailyBest." + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// How a run that played the board tells of it: <c>daily 2026-12-25: board CODE, cleared,
    /// turns T, score S</c> for the day's board, <c>board CODE, …</c> for a code's, and the
    /// ordinary level line for the level game.
    /// </summary>
    public static string ResultLine(Visit visit, LevelResult result)
    {
        if (visit.BoardName is not { } name || !result.Loaded)
        {
            return result.ToString();
        }
        if (result.Stuck)
        {
            return $"{name}: stuck, turn {result.Turns}";
        }
        var how = result.Cleared ? "cleared" : result.Unfinished ? "unfinished" : "failed";
        return $"{name}, {how}, turns {result.Turns}, score {result.Score}";
    }

    /// <summary>Keeps <paramref name="score"/> as the visit's board's best when it beats it.</summary>
    public static void RecordScore(Visit visit, PreferenceStore store, int score)
    {
        if (visit.BestKey is not { } key)
        {
            return;
        }
        if (score > store.GetInt(key))
        {
            store.SetInt(key, score);
        }
    }
}
