using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Keeps a label readable on the picture behind it: light text on dark fills, dark text on
/// light ones, chosen again whenever the picture or its tint changes (a button that swaps its
/// sprite, a tile that changes colour).
/// </summary>
public sealed class ReadableInk : Behaviour
{
    public Text? Label;
    public Image? Behind;

    private Sprite? seenSprite;
    private Color seenTint;
    private bool chosen;

    /// <summary>The colour a sprite shows under a label in its middle: its mark when it has one, else its fill, tinted.</summary>
    public static Color Under(Sprite? sprite, Color tint)
    {
        var colour = sprite is null ? Color.White : sprite.Mark != ShapeKind.None ? sprite.Detail ?? Color.White : sprite.Fill;
        return new Color(colour.R * tint.R, colour.G * tint.G, colour.B * tint.B, 1);
    }

    /// <summary>The game's light or dark ink, whichever reads better on <paramref name="background"/>.</summary>
    public static Color For(Color background) => Color.ReadableOn(background, UiKit.TextMain, UiKit.Ink);

    protected override void Start() => Choose();

    protected override void LateUpdate() => Choose();

    private void Choose()
    {
        if (Label is null || Behind is null)
        {
            return;
        }
        var sprite = Behind.ActiveSprite;
        if (chosen && ReferenceEquals(sprite, seenSprite) && seenTint == Behind.Color)
        {
            return;
        }
        (seenSprite, seenTint, chosen) = (sprite, Behind.Color, true);
        Label.Color = For(Under(sprite, Behind.Color)).WithAlpha(Label.Color.A);
    }
}
