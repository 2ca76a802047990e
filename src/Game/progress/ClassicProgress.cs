using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The classic game's record in the preference store: the furthest turn ever reached.</summary>
public static class ClassicProgress
{
    public const string ClassicBest = "ClassicBest";

    /// <summary>The best turn reached; 0 before the first game.</summary>
    public static int GetBest(PreferenceStore Preferences) => System.Math.Max(0, Preferences.GetInt(ClassicBest));

    /// <summary>Keeps <paramref name="turn"/> when it beats the record; true when it did.</summary>
    public static bool RecordTurn(PreferenceStore Preferences, int turn)
    {
        if (turn <= GetBest(Preferences))
        {
            return false;
        }
        Preferences.SetInt(ClassicBest, turn);
        return true;
    }
}
