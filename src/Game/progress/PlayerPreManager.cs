using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The player's progress values, each an integer entry of the preference store.</summary>
public static class PlayerPreManager
{
    public const string SetLevel_Key = "SetLevel_Key";
    public const string SetStar_Key = "SetStar_Key";
    public const string SetTotalStar_Key = "SetTotalStar_Key";

    /// <summary>Read by the launcher and the board for debug lines; nothing writes it.</summary>
    public const string BallsKey = "balls";

    /// <summary>The level counter: the highest level the level selection opens.</summary>
    public static int GetLevelNumber(PreferenceStore Preferences) => Preferences.GetInt(SetLevel_Key);

    public static void SetLevelNumber(PreferenceStore Preferences, int LevelNo) => Preferences.SetInt(SetLevel_Key, LevelNo);

    /// <summary>Stars of the latest award.</summary>
    public static int GetStarGainValu(PreferenceStore Preferences) => Preferences.GetInt(SetStar_Key);

    public static void SetStarGainValu(PreferenceStore Preferences, int NoOf_star) => Preferences.SetInt(SetStar_Key, NoOf_star);

    /// <summary>The star balance: stars earned and not yet spent.</summary>
    public static int GetTotalStarGainValu(PreferenceStore Preferences) => Preferences.GetInt(SetTotalStar_Key);

    public static void SetTotalStarValue(PreferenceStore Preferences, int TotalStar) => Preferences.SetInt(SetTotalStar_Key, TotalStar);
}
