using System.Numerics;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>Widths of text lines in the game's font.</summary>
internal interface ITextMeasure
{
    /// <summary>Width of one line in pixels at this height.</summary>
    float Measure(string line, float pixelHeight, bool bold);
}

/// <summary>
/// Where the window draws a UI label or picture, in screen pixels from the bottom left: the
/// renderer draws from it and the layout tests check it, so what is checked is what is seen.
/// </summary>
internal static class UiLayout
{
    /// <summary>A label as drawn: its text height after fitting, and the block of lines it covers.</summary>
    public readonly record struct PlacedText(float PixelHeight, ScreenRect Ink);

    /// <summary>
    /// The label's lines shrunk until the widest fits the box's width and all of them its height,
    /// centred on the box vertically and placed in it by the label's alignment.
    /// </summary>
    public static PlacedText Place(Text label, float canvasScale, ITextMeasure measure)
    {
        var rect = label.Rect.GetScreenRect();
        var lines = TextLines.Of(label.Value);
        var height = label.FontSize * canvasScale;
        if (rect.Height > 0)
        {
            height = MathF.Min(height, rect.Height / lines.Length);
        }
        var width = Widest(lines, height, label.Bold, measure);
        // Glyph widths round at each of the font's sizes, so a shrunk line is measured again.
        for (var i = 0; i < 3 && width > rect.Width && width > 0; i++)
        {
            height *= rect.Width / width;
            width = Widest(lines, height, label.Bold, measure);
        }
        var left = label.Alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.X + rect.Width - width,
            _ => rect.X + (rect.Width - width) / 2,
        };
        var blockHeight = lines.Length * height;
        var bottom = rect.Y + (rect.Height - blockHeight) / 2;
        return new PlacedText(height, new ScreenRect(left, bottom, width, blockHeight));
    }

    /// <summary>The box a picture is drawn in: its rectangle, or the largest box of its own shape inside it.</summary>
    public static ScreenRect Place(Image image)
    {
        var rect = image.Rect.GetScreenRect();
        var sprite = image.ActiveSprite;
        if (!image.PreserveAspect || sprite is null)
        {
            return rect;
        }
        var own = sprite.Picture is { } p ? new Vector2(p.Width, p.Height) : sprite.Size;
        if (own.X <= 0 || own.Y <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return rect;
        }
        var k = MathF.Min(rect.Width / own.X, rect.Height / own.Y);
        var fitted = own * k;
        return new ScreenRect(rect.X + (rect.Width - fitted.X) / 2, rect.Y + (rect.Height - fitted.Y) / 2, fitted.X, fitted.Y);
    }

    private static float Widest(string[] lines, float height, bool bold, ITextMeasure measure)
    {
        var widest = 0f;
        foreach (var line in lines)
        {
            widest = MathF.Max(widest, measure.Measure(line, height, bold));
        }
        return widest;
    }
}
