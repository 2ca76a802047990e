using System.Numerics;
using Raylib_cs;
using Salvo.Engine;
using RColor = Raylib_cs.Color;

namespace Salvo.Desktop;

/// <summary>Draws text lines around an anchor point, aligned and rotated, in the shipped font.</summary>
internal sealed class TextPainter(FontSet fonts) : ITextMeasure
{
    /// <summary>
    /// Text whose block is centred on <paramref name="anchor"/> vertically and placed by
    /// <paramref name="alignment"/> horizontally (left edge, centre or right edge at the anchor).
    /// </summary>
    public void Draw(string text, Vector2 anchor, float pixelHeight, TextAlignment alignment, bool bold, float rotationDegrees, RColor color)
    {
        if (text.Length == 0 || pixelHeight < 1f || color.A == 0)
        {
            return;
        }
        var font = fonts.For(bold, pixelHeight);
        var lineCount = text.AsSpan().Count('\n') + 1;
        var blockHalfHeight = lineCount * pixelHeight / 2;
        if (lineCount == 1)
        {
            DrawLine(font, text, anchor, pixelHeight, alignment, blockHalfHeight, rotationDegrees, color);
            return;
        }
        var lines = TextLines.Of(text);
        for (var i = 0; i < lines.Length; i++)
        {
            DrawLine(font, lines[i], anchor, pixelHeight, alignment, blockHalfHeight - i * pixelHeight, rotationDegrees, color);
        }
    }

    /// <summary>
    /// The height at which the text's widest line fits <paramref name="maxWidth"/>: the asked
    /// height when it fits already, else smaller in proportion, so no label spills out of its box.
    /// </summary>
    public float FitHeight(string text, float pixelHeight, bool bold, float maxWidth)
    {
        if (text.Length == 0 || maxWidth <= 0)
        {
            return pixelHeight;
        }
        var widest = 0f;
        foreach (var line in TextLines.Of(text))
        {
            widest = MathF.Max(widest, Measure(line, pixelHeight, bold));
        }
        return widest <= maxWidth ? pixelHeight : pixelHeight * maxWidth / widest;
    }

    /// <summary>Width of one line in pixels at this height.</summary>
    public float Measure(string line, float pixelHeight, bool bold) =>
        Raylib.MeasureTextEx(fonts.For(bold, pixelHeight), line, pixelHeight, 0).X;

    private static void DrawLine(Font font, string line, Vector2 anchor, float pixelHeight, TextAlignment alignment, float originY, float rotationDegrees, RColor color)
    {
        if (line.Length == 0)
        {
            return;
        }
        var width = Raylib.MeasureTextEx(font, line, pixelHeight, 0).X;
        var originX = alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => width,
            _ => width / 2,
        };
        Raylib.DrawTextPro(font, line, anchor, new Vector2(originX, originY), rotationDegrees, pixelHeight, 0, color);
    }
}
