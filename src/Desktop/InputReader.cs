using System.Numerics;
using Raylib_cs;
using Salvo.App;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// Turns the mouse, keys and window size into the engine's input frame. Raylib reads input once
/// per frame, and a press and release in the same read cancel out, so the reader keeps reading
/// while it waits for the next frame and gathers what each read saw.
/// </summary>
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
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Tab, Key.Tab),
    ];

    // More than a frame's worth of typing is a stuck key or a flood from another program.
    private const int MaxTypedPerFrame = 64;

    private readonly ButtonEdges primary = new();
    private readonly List<Key> pressed = [];
    private readonly List<Key> held = [];
    private readonly System.Text.StringBuilder typed = new();
    private bool fullScreenToggle;

    /// <summary>F11 or Alt+Enter was pressed since the last call: the window's own key, never the game's.</summary>
    public bool TakeFullScreenToggle()
    {
        var toggle = fullScreenToggle;
        fullScreenToggle = false;
        return toggle;
    }

    /// <summary>Reads input until Raylib's clock reaches <paramref name="untilSeconds"/>, then hands over the frame.</summary>
    public InputFrame Read(double untilSeconds)
    {
        Collect();
        while (Raylib.GetTime() < untilSeconds)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
            Collect();
        }

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        held.Clear();
        foreach (var (raylibKey, key) in KeyMap)
        {
            if (Raylib.IsKeyDown(raylibKey) && !held.Contains(key))
            {
                held.Add(key);
            }
        }
        var (down, up, stillDown) = primary.Take();
        var frame = new InputFrame
        {
            // Raylib counts from the top left; the engine from the bottom left, y up.
            PointerPosition = new Vector2(mouse.X, height - mouse.Y),
            PrimaryPressed = down,
            PrimaryHeld = stillDown,
            PrimaryReleased = up,
            KeysPressed = pressed.Count > 0 ? [.. pressed] : null,
            KeysHeld = held.Count > 0 ? [.. held] : null,
            ScreenWidth = width,
            ScreenHeight = height,
            Typed = typed.Length > 0 ? typed.ToString() : null,
        };
        pressed.Clear();
        typed.Clear();
        return frame;
    }

    private void Collect()
    {
        primary.Observe(
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Left));
        // The key queue has every press, even one released again within the same read.
        for (var raylibKey = Raylib.GetKeyPressed(); raylibKey != 0; raylibKey = Raylib.GetKeyPressed())
        {
            var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            if (raylibKey == (int)KeyboardKey.F11 || alt && raylibKey is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter)
            {
                fullScreenToggle = true;
                continue;
            }
            if (IsPaste(raylibKey) && !pressed.Contains(Key.Paste))
            {
                pressed.Add(Key.Paste);
            }
            foreach (var (mapped, key) in KeyMap)
            {
                if ((int)mapped == raylibKey && !pressed.Contains(key))
                {
                    pressed.Add(key);
                }
            }
        }
        // Characters as the keyboard layout makes them; a shortcut with Ctrl types none.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (typed.Length < MaxTypedPerFrame && c is >= 0x20 and < 0xD800 && !char.IsControl((char)c))
            {
                typed.Append((char)c);
            }
        }
    }

    /// <summary>Ctrl+V (Cmd+V on a Mac) or Shift+Insert.</summary>
    private static bool IsPaste(int raylibKey)
    {
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        return raylibKey == (int)KeyboardKey.V && control || raylibKey == (int)KeyboardKey.Insert && shift;
    }
}
