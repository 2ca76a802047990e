using System.Numerics;
using Raylib_cs;
using Salvo.Engine;
using RColor = Raylib_cs.Color;

namespace Salvo.Desktop;

/// <summary>
/// Draws the scene as the main camera sees it: the background, then every visible sprite,
/// line and world text, lowest sorting order first and in creation order among equals.
/// </summary>
internal sealed class WorldRenderer(ShapePainter shapes, LinePainter lines, TextPainter text)
{
    private readonly List<(Renderer Renderer, int Order)> visible = [];

    public void Draw(Runtime runtime)
    {
        var camera = runtime.Scenes.MainCamera;
        if (camera is null)
        {
            Raylib.ClearBackground(RColor.Black);
            return;
        }
        Raylib.ClearBackground(camera.BackgroundColor.WithAlpha(1f).ToRaylib());
        var map = new ScreenMap(camera, runtime.Screen.Height);

        visible.Clear();
        foreach (var renderer in runtime.FindComponents<Renderer>())
        {
            if (renderer.IsVisible)
            {
                visible.Add((renderer, visible.Count));
            }
        }
        // List.Sort is not stable: the creation index keeps equal sorting orders in their order.
        visible.Sort(static (a, b) => a.Renderer.SortingOrder != b.Renderer.SortingOrder
            ? a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder)
            : a.Order.CompareTo(b.Order));

        var clipped = BeginClip(camera, map, runtime.Screen);
        foreach (var (renderer, _) in visible)
        {
            switch (renderer)
            {
                case SpriteRenderer sprite:
                    DrawSprite(sprite, map);
                    break;
                case LineRenderer line:
                    lines.Draw(line, map);
                    break;
                case TextRenderer label:
                    DrawText(label, map);
                    break;
            }
        }
        visible.Clear();
        if (clipped)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Keeps world drawing below the camera's clip height, to the pixel row the bars meet.</summary>
    private static bool BeginClip(Camera camera, in ScreenMap map, Screen screen)
    {
        if (!float.IsFinite(camera.ClipTop))
        {
            return false;
        }
        var top = Math.Clamp((int)MathF.Round(map.ToScreen(new Vector3(0, camera.ClipTop, 0)).Y), 0, screen.Height);
        Raylib.BeginScissorMode(0, top, screen.Width, screen.Height - top);
        return true;
    }

    private void DrawSprite(SpriteRenderer renderer, in ScreenMap map)
    {
        var sprite = renderer.Sprite;
        if (sprite is null || renderer.Color.A <= 0)
        {
            return;
        }
        var size = renderer.DrawSize;
        var min = -sprite.Pivot * size;
        var max = (Vector2.One - sprite.Pivot) * size;
        if (renderer.FlipX)
        {
            (min.X, max.X) = (-min.X, -max.X);
        }
        if (renderer.FlipY)
        {
            (min.Y, max.Y) = (-min.Y, -max.Y);
        }
        var t = renderer.Transform;
        shapes.Map = map.ForObject(t.Position, t.Rotation, t.LossyScale);
        shapes.ClearClip();
        shapes.DrawSprite(sprite, min, max, renderer.Color, renderer.ShapeOverride);
    }

    private void DrawText(TextRenderer label, in ScreenMap map)
    {
        var t = label.Transform;
        var pixelHeight = label.FontSize * map.PixelsPerUnit * MathF.Abs(t.LossyScale.Y);
        var at = map.ToScreen(t.Position);
        // A soft shadow under light text keeps numbers readable on light tiles (the safe palette's yellow, say).
        var shadow = MathF.Max(1f, pixelHeight / 24f);
        if (label.Color.R + label.Color.G + label.Color.B > 2f)
        {
            text.Draw(label.Text, at + new System.Numerics.Vector2(shadow, shadow), pixelHeight, label.Alignment, label.Bold, -t.Rotation, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(label.Color.A * 140)));
        }
        text.Draw(label.Text, at, pixelHeight, label.Alignment, label.Bold, -t.Rotation, label.Color.ToRaylib());
    }
}
