using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A short note across the top of the first screen when the data folder cannot be written, or
/// another copy of the game is using it: the game plays on with the progress it read, and the
/// player learns once that this session's will not be kept. It catches no clicks and fades away
/// by itself.
/// </summary>
public sealed class ProgressNotSavedNote : Behaviour
{
    public const string Title = "Progress will not be saved";
    public const string Detail = "The data folder cannot be written";
    public const string AnotherCopy = "Another copy of Salvo is using this data folder";

    /// <summary>What the log says when another copy of the game holds the data folder.</summary>
    public const string AnotherCopyLine = "Progress will not be saved: another copy of Salvo is using this data folder";
    public const float ShowSeconds = 6f;
    private const float FadeSeconds = 0.6f;

    private readonly List<(Graphic Graphic, Color Color)> parts = [];
    private float shown;

    /// <summary>Puts the note up; it stays across scene loads until its time is over.</summary>
    public static ProgressNotSavedNote Show(Runtime runtime, string detailText = Detail)
    {
        var canvas = UiKit.Canvas(runtime, "ProgressNotSavedNote", 1000);
        GameObject.DontDestroyOnLoad(canvas);
        var top = new Vector2(0.5f, 1f);
        var card = UiKit.Image(canvas, "Card", UiKit.CardSprite, UiKit.Card, top, new Vector2(0, -330), new Vector2(900, 170));
        card.RaycastTarget = false;
        var title = UiKit.Label(card.GameObject, "Title", Title, 46, UiKit.Gold, new Vector2(0.5f, 0.5f), new Vector2(0, 28), 860);
        var detail = UiKit.Label(card.GameObject, "Detail", detailText, 32, UiKit.TextSoft, new Vector2(0.5f, 0.5f), new Vector2(0, -34), 860);
        detail.Bold = false;

        var note = canvas.AddComponent<ProgressNotSavedNote>();
        note.parts.AddRange([(card, card.Color), (title, title.Color), (detail, detail.Color)]);
        return note;
    }

    public float SecondsLeft => MathF.Max(0, ShowSeconds - shown);

    protected override void Update()
    {
        // Real time: a paused game must not keep the note up.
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
