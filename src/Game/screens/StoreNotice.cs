using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A short card near the top of the screen that tells the player what could not be opened here
/// (a phone store page, a link that is not set). It catches no clicks and fades away by itself.
/// </summary>
public sealed class StoreNotice : Behaviour
{
    public const string ObjectName = "Store Notice";
    public const float ShowSeconds = 3.5f;
    private const float FadeSeconds = 0.5f;

    private readonly List<(Graphic Graphic, Color Color)> parts = [];
    private float shown;

    public static StoreNotice Show(Runtime runtime, string title, string detail)
    {
        // One notice at a time: a new one replaces the last.
        foreach (var old in runtime.FindComponents<StoreNotice>().ToList())
        {
            GameObject.Destroy(old.GameObject);
        }
        var canvas = UiKit.Canvas(runtime, ObjectName, 900);
        var top = new Vector2(0.5f, 1f);
        var card = UiKit.Image(canvas, "Card", UiKit.CardSprite, UiKit.Card, top, new Vector2(0, -140), new Vector2(940, 170));
        card.RaycastTarget = false;
        var heading = UiKit.Label(card.GameObject, "Title", title, 44, UiKit.Gold, new Vector2(0.5f, 0.5f), new Vector2(0, 30), 880);
        heading.RaycastTarget = false;
        var line = UiKit.Label(card.GameObject, "Detail", detail, 32, UiKit.TextSoft, new Vector2(0.5f, 0.5f), new Vector2(0, -32), 880);
        line.Bold = false;
        line.RaycastTarget = false;
        var notice = canvas.AddComponent<StoreNotice>();
        notice.parts.AddRange([(card, card.Color), (heading, heading.Color), (line, line.Color)]);
        return notice;
    }

    protected override void Update()
    {
        shown += Time.UnscaledDeltaTime;
        if (shown >= ShowSeconds)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        var alpha = System.Math.Clamp((ShowSeconds - shown) / FadeSeconds, 0f, 1f);
        foreach (var (graphic, color) in parts)
        {
            graphic.Color = color.WithAlpha(color.A * alpha);
        }
    }
}
