using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The game's state for one engine runtime: the visit being played, the switches its screens
/// share, and the pieces of the scene in play that others look up. A runtime keeps one in its
/// services, so two games in one process (tests side by side) never share a flag.
/// </summary>
public sealed class GameState
{
    /// <summary>What the next (or current) game scene plays.</summary>
    public Visit Visit { get; set; } = Visit.First;

    /// <summary>The events of the scene in play; every scene load starts a fresh set.</summary>
    public TurnEvents Events { get; private set; } = new();

    /// <summary>A scene is about to be built: the last one's listeners hear nothing more.</summary>
    public void NewScene() => Events = new TurnEvents();

    /// <summary>Play input is open: the launcher, the head ball and the aim laser take touches only while it is true.</summary>
    public bool CanTakeInput { get; set; }

    /// <summary>A balls-down recall of the hundred-balls mode is running.</summary>
    public bool BallsRecalling { get; set; }

    /// <summary>Hundred-balls mode: the count of child balls shown on the head ball's label.</summary>
    public int ChainCount { get; set; }

    /// <summary>Background music is on. Not stored: every start of the game begins with music on.</summary>
    public bool MusicOn { get; set; } = true;

    /// <summary>An interstitial is due at the end of the game loop and when the main menu opens.</summary>
    public bool InterstitialDue { get; set; }

    /// <summary>The network banner has loaded and sits at the bottom; the house banner gives way to it.</summary>
    public bool NetworkBannerShowing { get; set; }

    /// <summary>A level was cleared since the main menu last opened: the moment to ask for a rating.</summary>
    public bool LevelClearedSinceMenu { get; set; }

    /// <summary>The bot plays the level scenes (the desktop's --autoplay).</summary>
    public bool AutoplayOn { get; set; }

    /// <summary>The bot also answers the result dialogs and goes on to the next level.</summary>
    public bool AutoplayHandlesDialogs { get; set; } = true;

    /// <summary>The ad network's controller, placed once per boot on an object that outlives scene loads.</summary>
    public NetworkAds? AdNetwork { get; set; }

    /// <summary>The scene's level flow, while a game scene is loaded.</summary>
    public LevelFlow? Manager { get; set; }

    /// <summary>The scene's launcher, while a scene with one is loaded.</summary>
    public BallLauncher? Launcher { get; set; }

    /// <summary>The classic game, while its scene is loaded.</summary>
    public ClassicGame? Classic { get; set; }

    /// <summary>The board on the field: the hand-made level's template instance, or the generated board.</summary>
    public GameObject? LevelBoard { get; set; }

    /// <summary>The board's block count at the level's start: the denominator of the star bar's step.</summary>
    public int BoardBlockCount { get; set; }

    /// <summary>The last block is gone: the clear dialog shows once the balls are home.</summary>
    public bool LevelClearPending { get; set; }

    /// <summary>A block has reached the line: the rescue offer shows.</summary>
    public bool LineReachedPending { get; set; }

    /// <summary>The line-removal rescue is running.</summary>
    public bool RescueRunning { get; set; }

    /// <summary>An extra ball is on its way; no other pickup can be collected.</summary>
    public bool ExtraBallOnItsWay { get; set; }

    /// <summary>A pickup was touched this turn: the stock grows by one when the turn ends.</summary>
    public bool ExtraBallDue { get; set; }

    /// <summary>The board is gliding one row down.</summary>
    public bool BoardStepping { get; set; }

    /// <summary>Balls that have left the launcher this turn.</summary>
    public int BallsFired { get; set; }

    /// <summary>Balls back at the bottom this turn.</summary>
    public int BallsReturned { get; set; }

    /// <summary>Where the turn's first ball touched the bottom: the launcher's next place (zero until one has).</summary>
    public Vector3 FirstLanding { get; set; }

    /// <summary>Blocks a generated or classic board has built since the level started.</summary>
    public List<GameObject> BlocksAdded { get; set; } = [];
}

/// <summary>Finds the game's state of a runtime, making it at the first ask.</summary>
public static class GameStateLookup
{
    extension(Runtime runtime)
    {
        public GameState Game
        {
            get
            {
                if (runtime.Services.Get<GameState>() is { } state)
                {
                    return state;
                }
                var made = new GameState();
                runtime.Services.Add(made);
                return made;
            }
        }
    }
}
