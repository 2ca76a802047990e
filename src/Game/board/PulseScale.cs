using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>A gentle breathing of size that draws the eye to a pickup.</summary>
public sealed class PulseScale : Behaviour
{
    private Vector3 baseScale;

    protected override void Start() => baseScale = Transform.LocalScale;

    protected override void Update()
    {
        // Reduced motion holds the pickup still; the check is a lookup, so the switch counts at once.
        var k = GameSettings.ReducedMotion(Runtime.Preferences) ? 1f : 1f + 0.06f * MathF.Sin(Time.GameTime * 4f + Transform.Position.X);
        Transform.LocalScale = baseScale * new Vector3(k, k, 1);
    }
}
