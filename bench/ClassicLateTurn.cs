using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Bench;

/// <summary>
/// The classic game late on: turn 200 with a stock of 200 balls, all in flight over the rows in
/// view, against the bare world built from the same scene, as the flight scenario measures.
/// </summary>
internal static class ClassicLateTurn
{
    public const int Turn = 200;
    public const int Balls = 200;

    /// <summary>
    /// While turns are passed, blocks that come lower are taken off, as if broken: the board never
    /// reaches the line, and the volley's launch points below stay open, as in the flight scenario.
    /// </summary>
    public const float KeepAbove = LaunchTable.MaxY + 0.5f;

    public static ScenarioResult Run(BenchPlan plan, BareSetup engineSetup)
    {
        using var host = GameRig.Boot(Scenarios.Seed);
        host.Runtime.Time.TimeScale = 1;
        host.Runtime.LoadScene(SceneIndex.Classic);
        host.RunUntil(() => host.Runtime.Game.CanTakeInput, 600);
        var game = host.Runtime.Game.Classic!;
        // The turns go by as the board's steps: a row enters with each; the lowest ones leave, as if broken.
        while (game.Turn < Turn)
        {
            host.Runtime.Game.Events.EndTurn();
            host.StepFrames(55);
            foreach (var block in host.Runtime.FindComponents<Block>().Where(b => b.Transform.Position.Y < KeepAbove).ToList())
            {
                GameObject.Destroy(block.GameObject);
            }
            host.StepFrames(1);
        }
        host.StepFrames(60);
        var launcher = host.Runtime.Game.Launcher!;
        launcher.Stock = Balls;
        var rows = host.Runtime.FindComponents<Block>().Select(b => b.y).Distinct().Count();
        var relauncher = Scenarios.KeepInFlight(host, Balls);
        return Scenarios.MeasureVolley("classic_late_turn", host, relauncher, Balls, plan, engineSetup,
            note: $"turn {game.Turn}, {rows} rows of blocks in view, {GameRig.Blocks(host).Length} blocks");
    }
}
