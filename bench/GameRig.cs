using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Bench;

/// <summary>
/// Boots the real game headless the way the desktop's headless run does: the game's scenes and
/// templates, statics reset, no captured log lines and no kept sound history, so nothing the host
/// keeps for tests grows during a long measurement.
/// </summary>
internal static class GameRig
{
    public static HeadlessDriver Boot(int seed)
    {
        var host = new HeadlessDriver(new HostOptions
        {
            Setup = GameSetup.Register,
            Seed = seed,
            LogToFile = false,
            CaptureLog = false,
        });
        // The table splits each frame's bytes into the physics library's and our own.
        host.Runtime.Physics.CountStepAllocations = true;
        return host;
    }

    /// <summary>Loads the level game at <paramref name="level"/>; it starts at the next frame.</summary>
    public static void LoadLevel(HeadlessDriver host, int level)
    {
        host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(level);
        host.Runtime.Time.TimeScale = 1;
        host.Runtime.LoadScene(SceneIndex.LevelGame);
    }

    /// <summary>Boots at a generated level and steps until the board is built and the launcher takes input.</summary>
    public static HeadlessDriver BootLevel(int level, int seed)
    {
        var host = Boot(seed);
        LoadLevel(host, level);
        // The board collects its cells 0.3 s in and the manager counts them at 1.2 s.
        host.RunUntil(() => host.Runtime.Game.CanTakeInput && BoardStarted(host), 600);
        host.StepFrames(90);
        return host;
    }

    /// <summary>
    /// Turns go by as in a level under way: at each turn's end the board glides one row down,
    /// so more of it is in view than at the level's start.
    /// </summary>
    public static void PassTurns(HeadlessDriver host, int turns)
    {
        for (var i = 0; i < turns; i++)
        {
            host.Runtime.Game.Events.EndTurn();
            host.StepFrames(90);
        }
    }

    /// <summary>All 121 cells of the generated board exist and every block on it has run its Start.</summary>
    public static bool BoardStarted(HeadlessDriver host)
    {
        var cells = host.Runtime.Game.BlocksAdded;
        if (cells.Count != BoardGenerator.GridSize * BoardGenerator.GridSize)
        {
            return false;
        }
        foreach (var cell in cells)
        {
            // Start is where a block finds the manager.
            if (cell.IsAlive() && cell.GetComponent<Block>() is { Flow: null })
            {
                return false;
            }
        }
        return true;
    }

    public static Block[] Blocks(HeadlessDriver host) =>
        [.. host.Runtime.FindComponents<Block>().Where(b => !b.GameObject.IsDestroyPending)];
}
