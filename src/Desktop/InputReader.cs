using System.Numerics;
using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>Turns this frame's mouse, keys and window size into the engine's input frame.</summary>
internal sealed class InputReader
{
    private static readonly (KeyboardKey Raylib, Key Game)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
    ];

    private readonly List<Key> pressed = [];
    private readonly List<Key> held = [];

    public InputFrame Read()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        pressed.Clear();
        held.Clear();
        foreach (var (raylibKey, key) in KeyMap)
        {
            if (Raylib.IsKeyPressed(raylibKey) && !pressed.Contains(key))
            {
                pressed.Add(key);
            }
            if (Raylib.IsKeyDown(raylibKey) && !held.Contains(key))
            {
                held.Add(key);
            }
        }
        return new InputFrame
        {
            // Raylib counts from the top left; the engine from the bottom left, y up.
            PointerPosition = new Vector2(mouse.X, height - mouse.Y),
            PrimaryPressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            PrimaryHeld = Raylib.IsMouseButtonDown(MouseButton.Left),
            PrimaryReleased = Raylib.IsMouseButtonReleased(MouseButton.Left),
            KeysPressed = pressed.Count > 0 ? [.. pressed] : null,
            KeysHeld = held.Count > 0 ? [.. held] : null,
            ScreenWidth = width,
            ScreenHeight = height,
        };
    }
}
