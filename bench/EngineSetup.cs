using nkast.Aether.Physics2D;
using Salvo.Engine;

namespace Salvo.Bench;

/// <summary>The physics set-up the engine steps its world with, so the bare world can match it.</summary>
internal static class EngineSetup
{
    public static BareSetup Current()
    {
        var i = PhysicsWorld.Iterations;
        // The game's ball template asks for bullets; the engine's world sorts its broad phase by filter.
        return new BareSetup("engine", FilteredBroadPhase: true, Bullets: true, Settings.ContinuousPhysics,
            i.VelocityIterations, i.PositionIterations, i.TOIVelocityIterations, i.TOIPositionIterations, SubSteps: 1);
    }

    public static string Describe() => Current().ToString();
}
