using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Makes a bomb's spark flicker.</summary>
public sealed class SparkTwinkle : Behaviour
{
    private SpriteRenderer? sprite;
    private bool reducedMotion;
    // The store's version when the setting was last read: it is read again only after a change.
    private int settingsVersion = -1;

    protected override void Start() => sprite = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        var store = Runtime.Preferences;
        var version = store.Version;
        if (version != settingsVersion)
        {
            settingsVersion = version;
            reducedMotion = GameSettings.ReducedMotion(store);
        }
        var t = Time.GameTime * 9f + Transform.Position.X;
        // Reduced motion keeps the spark lit without the flicker.
        var alpha = reducedMotion ? 1f : 0.65f + 0.35f * MathF.Sin(t);
        sprite?.Color = BlockArt.Spark.WithAlpha(alpha);
    }
}
