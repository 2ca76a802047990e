using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The flags and counters that the game's screens share for the life of the process.
/// Loading a scene keeps them; a restart of the game starts again from these values.
/// </summary>
public sealed class AppController : Behaviour
{
    /// <summary>Number of the level being played, counted from 1.</summary>
    public static int Levels = 1;

    /// <summary>Play input is open: the launcher, the head ball and the aim laser take touches only while it is true.</summary>
    public static bool canTakeInput;

    /// <summary>A balls-down recall of the hundred-balls mode is running.</summary>
    public static bool PushClick;

    /// <summary>Hundred-balls mode: the count of child balls shown on the head ball's label.</summary>
    public static int bollsCount;

    /// <summary>Background music is on. Not stored: every start of the game begins with music on.</summary>
    public static bool isMusic = true;

    /// <summary>An interstitial is due at the end of the game loop and when the main menu opens.</summary>
    public static bool interstitialMainMenu;
}
