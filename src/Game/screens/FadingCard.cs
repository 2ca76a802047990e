using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A short card near the top of the screen, a title over one line, that catches no clicks and
/// fades out over its last moments: the game's notes to the player are made of it. Its time runs
/// in real seconds, so a paused game does not keep it up.
/// </summary>
public abstract class FadingCard : Behaviour
{
    private readonly List<(Graphic Graphic, Color Color)> parts = [];
    private float shown;
    private float upSeconds;
    private float fadeSeconds;

    public float SecondsLeft => MathF.Max(0, upSeconds - shown);

    /// <summary>
    /// A canvas of its own named <paramref name="name"/>, drawn at <paramref name="order"/>, with the
    /// card <paramref name="fromTop"/> units below the top. It is up for <paramref name="seconds"/>,
    /// the last <paramref name="fadeSeconds"/> of them fading; <paramref name="before"/> adds what the
    /// canvas carries besides the card.
    /// </summary>
    protected static T Build<T>(Runtime runtime, string name, int order, float fromTop, float width, string title, float titleSize, string detail,
        float seconds, float fadeSeconds, Action<GameObject>? before = null)
        where T : FadingCard, new()
    {
        var canvas = UiKit.Canvas(runtime, name, order);
        var card = UiKit.Image(canvas, "Card", UiKit.CardSprite, UiKit.Card, new Vector2(0.5f, 1f), new Vector2(0, -fromTop), new Vector2(width, 170));
        card.RaycastTarget = false;
        var heading = UiKit.Label(card.GameObject, "Title", title, titleSize, UiKit.Gold, new Vector2(0.5f, 0.5f), new Vector2(0, 30), width - 40);
        heading.RaycastTarget = false;
        var line = UiKit.Label(card.GameObject, "Detail", detail, 32, UiKit.TextSoft, new Vector2(0.5f, 0.5f), new Vector2(0, -32), width - 40);
        line.Bold = false;
        line.RaycastTarget = false;
        before?.Invoke(canvas);
        var faded = canvas.AddComponent<T>();
        faded.upSeconds = seconds;
        faded.fadeSeconds = fadeSeconds;
        faded.parts.AddRange([(card, card.Color), (heading, heading.Color), (line, line.Color)]);
        return faded;
    }

    /// <summary>The card's time is over: it leaves.</summary>
    protected virtual void Expire() => GameObject.Destroy(GameObject);

    protected override void Update()
    {
        shown += Time.UnscaledDeltaTime;
        if (shown >= upSeconds)
        {
            Expire();
            return;
        }
        var alpha = System.Math.Clamp((upSeconds - shown) / fadeSeconds, 0f, 1f);
        foreach (var (graphic, color) in parts)
        {
            graphic.Color = color.WithAlpha(color.A * alpha);
        }
    }
}
