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
        sprite?.Color = BlockArt.Spark.WithAlpha(0.65f + 0.35f * MathF.Sin(t));
    }
}
