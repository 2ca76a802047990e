using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The player's progress values, each an integer entry of the preference store.</summary>
public static class PlayerProgress
{
    public const string LevelKey = "SetLevel_Key";
    public const string StarAwardKey = "SetStar_Key";
    public const string TotalStarsKey = "SetTotalStar_Key";

    /// <summary>Read by the launcher and the board for debug lines; nothing writes it.</summary>
    public const string BallsKey = "balls";

    /// <summary>The level counter: the highest level the level selection opens.</summary>
    public static int GetLevelNumber(PreferenceStore Preferences) => Preferences.GetInt(LevelKey);

    public static void SetLevelNumber(PreferenceStore Preferences, int LevelNo) => Preferences.SetInt(LevelKey, LevelNo);

    /// <summary>Stars of the latest award.</summary>
    public static int GetStarGainValu(PreferenceStore Preferences) => Preferences.GetInt(StarAwardKey);

    public static void SetStarGainValu(PreferenceStore Preferences, int StarCount) => Preferences.SetInt(StarAwardKey, StarCount);

    /// <summary>The star balance: stars earned and not yet spent.</summary>
    public static int GetTotalStarGainValu(PreferenceStore Preferences) => Preferences.GetInt(TotalStarsKey);

    public static void SetTotalStarValue(PreferenceStore Preferences, int TotalStar) => Preferences.SetInt(TotalStarsKey, TotalStar);
}
