using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The level and turn flow of a game scene; it lives on the object "GmPlayManager".</summary>
public sealed class GamePlayManager : Behaviour
{
    public static GamePlayManager? Instance;

    /// <summary>The template instance of the level on the board.</summary>
    public static GameObject? LevelInstance;

    public static bool IslevelClear;
    public static bool IsLevelFail;

    /// <summary>The line-removal rescue is running.</summary>
    public static bool IsLineRemoveBol;

    /// <summary>An extra ball is on its way; no other pickup can be collected.</summary>
    public static bool isBallsPlusHit;

    /// <summary>Block count of the level: the denominator of the star bar step.</summary>
    public static int a;
}
