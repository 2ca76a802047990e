using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// What the player has done on each level, one entry per level and value beside the level
/// counter and the balance: the best score, and the most star-bar stars lit at a clear (1 to 3).
/// </summary>
public static class LevelRecords
{
    public const string BestScorePrefix = "LevelBestScore_";
    public const string StarsPrefix = "LevelStars_";

    public const int MaxStars = 3;

    public static string BestScoreKey(int level) => BestScorePrefix + level.ToString(CultureInfo.InvariantCulture);

    public static string StarsKey(int level) => StarsPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best score of the level; 0 before it was ever played to its end.</summary>
    public static int BestScore(PreferenceStore store, int level) => System.Math.Max(0, store.GetInt(BestScoreKey(level)));

    /// <summary>The level's best stars, 0 (never cleared) to 3; a damaged entry reads within that range.</summary>
    public static int Stars(PreferenceStore store, int level) => System.Math.Clamp(store.GetInt(StarsKey(level)), 0, MaxStars);

    /// <summary>Keeps the score when it beats the level's best; true when it did.</summary>
    public static bool RecordScore(PreferenceStore store, int level, int score)
    {
        if (score <= BestScore(store, level))
        {
            return false;
        }
        store.SetInt(BestScoreKey(level), score);
        return true;
    }

    /// <summary>A clear with <paramref name="stars"/> stars lit: kept when it is more than the level had.</summary>
    public static void RecordClear(PreferenceStore store, int level, int stars)
    {
        stars = System.Math.Clamp(stars, 1, MaxStars);
        if (stars > Stars(store, level))
        {
            store.SetInt(StarsKey(level), stars);
        }
    }
}
