/*
 * Paints the UI canvas by canvas, later graphics covering earlier ones. Each visible graphic first
 * gets its colour from ButtonLook, which follows the nearest button at or above it; images then go
 * to the shape painter and labels to the text painter. UiLayout gives boxes in pixels from the
 * bottom left while Raylib counts y down from the top, so images, focus rings and labels each flip
 * y with the screen height.
 */
using System.Numerics;
using Salvo.Engine;
using EngineColor = Salvo.Engine.Color;

namespace Salvo.Desktop;

/// <summary>
/// Draws the UI over the world: canvases in the engine's order, and in each every visible
/// image and text in the order the pointer finds them, so what is seen on top is what is hit.
/// </summary>
internal sealed class UiRenderer(ShapePainter shapes, TextPainter text)
{
    /// <summary>
    /// Reused by each Draw call to spare a new list per frame; emptied at the end so it holds no
    /// graphics between frames.
    /// </summary>
    private readonly List<Graphic> graphics = [];

    public void Draw(Runtime runtime)
    {
        var screenHeight = runtime.Screen.Height;
        foreach (var canvas in DrawOrder.Canvases(runtime))
        {
            graphics.Clear();
            DrawOrder.CollectGraphics(canvas.GameObject, graphics);
            var scale = canvas.ScaleFactor;
            foreach (var graphic in graphics)
            {
                if (!graphic.IsVisible)
                {
                    continue;
                }
                var color = ButtonLook(graphic, graphic.Color);
                if (color.A <= 0)
                {
                    continue;
                }
                switch (graphic)
                {
                    case Image image:
                        DrawImage(image, color, screenHeight);
                        // Drawn straight after its own image, so graphics later in the order, such
                        // as the button's label, paint over the ring.
                        if (image.GetComponent<Button>() is { HasFocus: true })
                        {
                            DrawFocusRing(image, screenHeight);
                        }
                        break;
                    case Text label:
                        DrawText(label, color, scale, screenHeight);
                        break;
                }
            }
        }
        graphics.Clear();
    }

    private void DrawImage(Image image, EngineColor color, float screenHeight)
    {
        var rect = UiLayout.Place(image);
        var min = new Vector2(rect.X, rect.Y);
        var max = min + new Vector2(rect.Width, rect.Height);
        shapes.Map = Affine.FlipY(screenHeight);
        if (image.Type == ImageType.Filled)
        {
            shapes.ClipToFill(image.FillMethod, image.FillAmount, min, max);
        }
        else
        {
            shapes.ClearClip();
        }
        shapes.DrawSprite(image.ActiveSprite, min, max, color);
        // The clip outlives the sprite, so it is dropped here or the next shape would be cut by
        // this image's fill.
        shapes.ClearClip();
    }

    /// <summary>The ring round the button the keyboard has chosen: light, a few pixels outside its edge.</summary>
    private static void DrawFocusRing(Image image, float screenHeight)
    {
        var rect = image.Rect.GetScreenRect();
        var thickness = MathF.Max(2f, MathF.Min(rect.Width, rect.Height) * 0.05f);
        var gap = thickness * 1.2f;
        // Raylib wants the top edge: on a 720-pixel screen a 200 by 50 box at y 100 has its top at
        // 570, and a gap of 3 gives a 206 by 56 ring from 567.
        var ring = new Raylib_cs.Rectangle(rect.X - gap, screenHeight - (rect.Y + rect.Height) - gap, rect.Width + gap * 2, rect.Height + gap * 2);
        var roundness = MathF.Min(1f, 0.7f * MathF.Min(ring.Width, ring.Height) / MathF.Max(ring.Width, ring.Height) * 1.2f);
        Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 12, thickness, FocusRing);
    }

    private static readonly Raylib_cs.Color FocusRing = new(255, 255, 255, 255);

    private void DrawText(Text label, EngineColor color, float canvasScale, float screenHeight)
    {
        if (label.Value.Length == 0)
        {
            return;
        }
        var placed = UiLayout.Place(label, canvasScale, text);
        var ink = placed.Ink;
        // Place has already applied the label's alignment, so the anchor is the block's left edge
        // at mid-height and Draw is told Left.
        var anchor = new Vector2(ink.X, screenHeight - (ink.Y + ink.Height / 2));
        text.Draw(label.Value, anchor, placed.PixelHeight, TextAlignment.Left, label.Bold, 0, color.ToRaylib());
    }

    /// <summary>A held button looks pressed in, a switched-off one greyed out; its label goes with it.</summary>
    internal static EngineColor ButtonLook(Graphic graphic, EngineColor color)
    {
        // The nearest button wins, and a canvas without one ends the climb, so a button outside a
        // nested canvas does not tint what is inside.
        for (Transform? t = graphic.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Button>() is not { } button)
            {
                if (t.GameObject.GetComponent<Canvas>() is not null)
                {
                    break;
                }
                continue;
            }
            if (!button.Interactable)
            {
                // Opaque pure red has grey 0.3, moves three quarters of the way to (0.475, 0.225,
                // 0.225), then darkens to about (0.40, 0.19, 0.19) at alpha 0.7.
                var grey = 0.3f * color.R + 0.59f * color.G + 0.11f * color.B;
                var g = EngineColor.Lerp(color, new EngineColor(grey, grey, grey, color.A), 0.75f);
                return new EngineColor(g.R * 0.85f, g.G * 0.85f, g.B * 0.85f, color.A * 0.7f);
            }
            return button.IsPressed ? new EngineColor(color.R * 0.78f, color.G * 0.78f, color.B * 0.78f, color.A) : color;
        }
        return color;
    }
}
