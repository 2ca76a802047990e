/*
 * Paints one frame of a runtime straight through Raylib, as a baseline to compare the game's own
 * drawing with. Draw builds a ScreenMap from the main camera and walks the renderers once: boxes
 * and lines are painted on the spot, while labels and plain circles are collected and painted
 * after the walk. DrawUi then covers the world, canvas by canvas. Place turns sprite geometry into
 * pixels, and Shape paints the primitives for both the world and the UI. The lists are shared by
 * all calls on an instance, so one Draw must end before the next begins.
 */
using System.Numerics;
using Raylib_cs;
using Salvo.Desktop;
using Salvo.Engine;
using EngineColor = Salvo.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Salvo.Bench;

/// <summary>
/// The floor for drawing a frame: the same boxes, labels and circles the game's renderers draw,
/// at the same places, sizes and colours, with Raylib-cs's own calls and nothing of ours. The
/// world's boxes go first, then its labels, then its circles; then the UI's boxes and labels.
/// </summary>
internal sealed class PlainPainter(FontSet fonts, TextureCache textures)
{
    /// <summary>
    /// These lists are cleared rather than rebuilt, so their storage carries over from frame to
    /// frame instead of being allocated inside the drawing.
    /// </summary>
    private readonly List<SpriteRenderer> circles = [];
    private readonly List<TextRenderer> labels = [];
    private readonly List<Graphic> graphics = [];
    private readonly TextPainter measure = new(fonts);

    public void Draw(Runtime runtime)
    {
        var camera = runtime.Scenes.MainCamera;
        if (camera is null)
        {
            // Without a camera there is no scale or origin to map with, so the frame ends black
            // and the UI is left out too.
            Raylib.ClearBackground(RColor.Black);
            return;
        }
        Raylib.ClearBackground(camera.BackgroundColor.WithAlpha(1f).ToRaylib());
        var map = new ScreenMap(camera, runtime.Screen.Height);
        circles.Clear();
        labels.Clear();
        foreach (var renderer in runtime.FindComponents<Renderer>())
        {
            if (!renderer.IsVisible)
            {
                continue;
            }
            switch (renderer)
            {
                // ShapeOverride wins over the sprite's own shape, and a circle with a picture goes
                // to Box instead. The pattern also proves Sprite non-null, which the later circle
                // pass relies on.
                case SpriteRenderer { Sprite: { } sprite } s when (s.ShapeOverride ?? sprite.Shape) == ShapeKind.Circle && sprite.Picture is null:
                    circles.Add(s);
                    break;
                case SpriteRenderer s:
                    Box(s, map);
                    break;
                case TextRenderer t:
                    labels.Add(t);
                    break;
                case LineRenderer line:
                    Line(line, map);
                    break;
            }
        }
        foreach (var label in labels)
        {
            Label(label, map);
        }
        foreach (var circle in circles)
        {
            var (centre, size) = Place(circle, map);
            // The width alone sets the radius, so a circle scaled unevenly still comes out round.
            Raylib.DrawCircleV(centre, size.X / 2, Tint(circle.Sprite!, circle.Color));
        }
        DrawUi(runtime);
    }

    /// <summary>
    /// Needs a renderer with a sprite; both callers make sure of that first. Absolute scales keep
    /// the size positive for mirrored objects.
    /// </summary>
    private static (Vector2 Centre, Vector2 Size) Place(SpriteRenderer renderer, in ScreenMap map)
    {
        var t = renderer.Transform;
        var size = renderer.DrawSize * new Vector2(MathF.Abs(t.LossyScale.X), MathF.Abs(t.LossyScale.Y)) * map.PixelsPerUnit;
        var sprite = renderer.Sprite!;
        // Moves from the pivot to the middle: a pivot of (0, 0) with a draw size of (2, 1) gives
        // (1, 0.5), and a centred pivot gives no offset.
        var centreOffset = (new Vector2(0.5f) - sprite.Pivot) * renderer.DrawSize;
        return (map.ToScreen(t.Position + new Vector3(centreOffset, 0)), size);
    }

    private static RColor Tint(Sprite sprite, EngineColor color) => sprite.Fill.Times(color).ToRaylib();

    private void Box(SpriteRenderer renderer, in ScreenMap map)
    {
        var sprite = renderer.Sprite;
        if (sprite is null || renderer.Color.A <= 0)
        {
            return;
        }
        var (centre, size) = Place(renderer, map);
        // X and Y hold the centre, not a corner: Raylib's rotated calls put the origin point, here
        // size / 2, on that position.
        var rect = new Rectangle(centre.X, centre.Y, size.X, size.Y);
        var color = Tint(sprite, renderer.Color);
        // Raylib turns clockwise on screen for positive angles, hence the changed sign.
        var rotation = -renderer.Transform.Rotation;
        if (sprite.Picture is { } picture)
        {
            var texture = textures.Get(picture);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), rect, size / 2, rotation, color);
            return;
        }
        Shape(renderer.ShapeOverride ?? sprite.Shape, sprite.Roundness, rect, rotation, color);
        if (sprite.Mark != ShapeKind.None)
        {
            // The mark shares the centre and rotation of the shape below it: on a 100 pixel box it
            // is 72 wide, leaving 14 on each side.
            var mark = new Rectangle(centre.X, centre.Y, size.X * 0.72f, size.Y * 0.72f);
            Shape(sprite.Mark, sprite.Roundness, mark, rotation, (sprite.Detail ?? EngineColor.White).Times(renderer.Color).ToRaylib());
        }
    }

    /// <summary>A shape centred on the rectangle's corner point, as Raylib's rotated calls take it.</summary>
    private static void Shape(ShapeKind shape, float roundness, Rectangle centred, float rotation, RColor color)
    {
        var size = new Vector2(centred.Width, centred.Height);
        switch (shape)
        {
            // Raylib's rounded rectangle takes no angle, so a turned one falls through to the
            // default case and gets square corners.
            case ShapeKind.RoundedBox when rotation == 0:
                var box = new Rectangle(centred.X - size.X / 2, centred.Y - size.Y / 2, size.X, size.Y);
                // Doubling maps 0 to 0.5 onto Raylib's 0 to 1: a roundness of 0.25 passes 0.5, a
                // corner radius of a quarter of the shorter side.
                Raylib.DrawRectangleRounded(box, Math.Clamp(roundness, 0f, 0.5f) * 2, 0, color);
                break;
            case ShapeKind.Circle:
                Raylib.DrawCircleV(centred.Position, size.X / 2, color);
                break;
            case ShapeKind.Ring:
                Raylib.DrawRing(centred.Position, size.X / 2 * 0.7f, size.X / 2, 0, 360, 0, color);
                break;
            default:
                Raylib.DrawRectanglePro(centred, size / 2, rotation, color);
                break;
        }
    }

    private void Label(TextRenderer label, in ScreenMap map)
    {
        var t = label.Transform;
        var pixelHeight = label.FontSize * map.PixelsPerUnit * MathF.Abs(t.LossyScale.Y);
        if (label.Text.Length == 0 || pixelHeight < 1f)
        {
            return;
        }
        var font = fonts.For(label.Bold, pixelHeight);
        var at = map.ToScreen(t.Position);
        // Measured with the font, height and zero spacing used for drawing below, or the alignment
        // would drift.
        var width = Raylib.MeasureTextEx(font, label.Text, pixelHeight, 0).X;
        var origin = new Vector2(label.Alignment switch
        {
            TextAlignment.Left => 0,
            TextAlignment.Right => width,
            _ => width / 2,
        }, pixelHeight / 2);
        // The game's light labels carry a shadow: drawn here too, so both draw the same text.
        if (label.Color.R + label.Color.G + label.Color.B > 2f)
        {
            // One twenty-fourth of the height but at least a pixel: 2 at 48 pixels, 1 at 12. It is
            // drawn first so the label covers it.
            var shadow = MathF.Max(1f, pixelHeight / 24f);
            Raylib.DrawTextPro(font, label.Text, at + new Vector2(shadow), origin, -t.Rotation, pixelHeight, 0, new RColor(0, 0, 0, (int)(label.Color.A * 140)));
        }
        Raylib.DrawTextPro(font, label.Text, at, origin, -t.Rotation, pixelHeight, 0, label.Color.ToRaylib());
    }

    private static void Line(LineRenderer line, in ScreenMap map)
    {
        // Joins neighbouring points, so fewer than two draw nothing.
        for (var i = 0; i + 1 < line.PositionCount; i++)
        {
            Raylib.DrawLineEx(map.ToScreen(line.WorldPosition(i)), map.ToScreen(line.WorldPosition(i + 1)), line.StartWidth * map.PixelsPerUnit, line.StartColor.ToRaylib());
        }
    }

    private void DrawUi(Runtime runtime)
    {
        var height = runtime.Screen.Height;
        foreach (var canvas in DrawOrder.Canvases(runtime))
        {
            graphics.Clear();
            DrawOrder.CollectGraphics(canvas.GameObject, graphics);
            // Images go first and texts in a second pass, so a canvas's texts lie over all its
            // images whatever their collected order.
            foreach (var graphic in graphics)
            {
                if (!graphic.IsVisible || graphic.Color.A <= 0 || graphic is not Salvo.Engine.Image image)
                {
                    continue;
                }
                var r = UiLayout.Place(image);
                // UI rectangles count Y upwards from the bottom, Raylib downwards from the top: at
                // height 1000, Y 100 and height 50 give a centre at 875.
                var rect = new Rectangle(r.X + r.Width / 2, height - (r.Y + r.Height / 2), r.Width, r.Height);
                if (image.ActiveSprite is { } sprite)
                {
                    Shape(sprite.Shape, sprite.Roundness, rect, 0, Tint(sprite, image.Color));
                }
                else
                {
                    Shape(ShapeKind.Box, 0, rect, 0, image.Color.ToRaylib());
                }
            }
            foreach (var graphic in graphics)
            {
                if (!graphic.IsVisible || graphic.Color.A <= 0 || graphic is not Text { Value.Length: > 0 } text)
                {
                    continue;
                }
                var placed = UiLayout.Place(text, canvas.ScaleFactor, measure);
                var ink = placed.Ink;
                // DrawTextEx wants the top left corner, so the ink's upper edge, Y plus height, is
                // the one flipped.
                Raylib.DrawTextEx(fonts.For(text.Bold, placed.PixelHeight), text.Value, new Vector2(ink.X, height - (ink.Y + ink.Height)), placed.PixelHeight, 0, text.Color.ToRaylib());
            }
        }
        // Drops the references to the last canvas's graphics until the next frame.
        graphics.Clear();
    }
}
