using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Makes a bomb's spark flicker.</summary>
public sealed class SparkTwinkle : Behaviour
{
    private SpriteRenderer? sprite;

    protected override void Start() => sprite = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        var t = Time.GameTime * 9f + Transform.Position.X;
        // Reduced motion keeps the spark lit without the flicker.
        var alpha = GameSettings.ReducedMotion(Runtime.Preferences) ? 1f : 0.65f + 0.35f * MathF.Sin(t);
        sprite?.Color = BlockArt.Spark.WithAlpha(alpha);
    }
}
