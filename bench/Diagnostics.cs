/*
 * Prints one-off console snapshots that show whether a measured scene holds what the bench
 * expects. The engine's figures come from the running host and those of the bare world from the
 * physics library's world, with bodies, proxies and contacts worded alike so the two can be
 * compared. Flight and the bare world's print check the shared Verbose switch themselves, while
 * the updater census prints whenever it is called.
 */
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Bench;

/// <summary>Sanity lines printed with --verbose: the volley really is in the air.</summary>
internal static class Diagnostics
{
    public static bool Verbose { get; set; }

    public static void Flight(HeadlessDriver host, Relauncher relauncher, int balls)
    {
        if (!Verbose)
        {
            return;
        }
        var launcher = host.Runtime.Game.Launcher!;
        var flying = launcher.Balls.Count(b => b.Body!.BodyType == RigidbodyType2D.Dynamic);
        // Average throws on an empty sequence, so at least one ball must be dynamic here; balls of
        // other body types would skew the means.
        var meanY = launcher.Balls.Where(b => b.Body!.BodyType == RigidbodyType2D.Dynamic).Average(b => b.Transform.Position.Y);
        var speed = launcher.Balls.Where(b => b.Body!.BodyType == RigidbodyType2D.Dynamic).Average(b => b.Body!.Velocity.Length());
        // The property is found by name at run time: renaming it still compiles, but fails here
        // once verbose output is on.
        var world = (nkast.Aether.Physics2D.Dynamics.World)typeof(PhysicsWorld).GetProperty("World", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(host.Runtime.Physics)!;
        Console.WriteLine($"    engine world: {world.BodyList.Count} bodies, {world.ProxyCount} proxies, {world.ContactCount} contacts");
        // Dead cells are dropped before their Transform is read; Min below needs at least one
        // left.
        var cells = host.Runtime.Game.BlocksAdded.Where(c => c.IsAlive()).Select(c => c.Transform.Position.Y).ToList();
        Console.WriteLine($"    scheduler: {host.Runtime.Scheduler.PendingCallCount} calls, {host.Runtime.Scheduler.RunningRoutineCount} routines, {host.Runtime.Tweens.RunningCount} tweens, objects {host.Runtime.Objects.Count}, moving {host.Runtime.Game.BoardStepping}");
        Console.WriteLine($"    board: lowest cell at {cells.Min():F2}, {cells.Count(y => y < Playfield.CeilingY)} of {cells.Count} cells below the ceiling");
        Console.WriteLine($"    {flying}/{balls} flying, mean height {meanY:F2}, mean speed {speed:F2}, {relauncher.Launches} launches in {host.Runtime.FrameCount} frames, {host.Runtime.Physics.BodyCount} bodies");
    }
}

internal static class BareDiagnostics
{
    public static void World(nkast.Aether.Physics2D.Dynamics.World world)
    {
        if (Diagnostics.Verbose)
        {
            Console.WriteLine($"    bare world: {world.BodyList.Count} bodies, {world.ProxyCount} proxies, {world.ContactCount} contacts");
        }
    }
}

internal static class UpdaterCensus
{
    public static void Print(Salvo.Engine.Runtime runtime)
    {
        // Reads a non-public field by name, and the cast also ties this to its exact list type.
        var f = typeof(Salvo.Engine.Runtime).GetField("updaters", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var list = (List<Salvo.Engine.Behaviour>)f.GetValue(runtime)!;
        Console.WriteLine("    updaters: " + string.Join(", ", list.Where(b => b.IsActiveAndEnabled).GroupBy(b => b.GetType().Name).Select(g => $"{g.Key} {g.Count()}")));
        var all = runtime.Objects.Count;
        Console.WriteLine($"    objects {all}, behaviours {runtime.FindComponents<Salvo.Engine.Behaviour>().Count()}");
    }
}
