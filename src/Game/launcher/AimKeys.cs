using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The keys of keyboard aiming, shared by the level game's launcher and the hundred-balls head
/// ball: Left and Right turn the aim by a step a press (finer with Shift, and on at a steady
/// pace while held), Enter or Space shoots, and the mouse always has the aim first.
/// </summary>
public sealed class AimKeys
{
    /// <summary>Degrees the aim turns for one press.</summary>
    public const float Step = 1f;

    /// <summary>Degrees the aim turns for one press with Shift held.</summary>
    public const float FineStep = 0.25f;

    /// <summary>Seconds a key is held before the aim turns by itself, one step a frame.</summary>
    public const float RepeatAfter = 0.3f;

    private float heldTime;

    /// <summary>A mouse button is in use this frame: the pointer has the aim, and a held key starts over.</summary>
    public bool PointerBusy(Input input)
    {
        if (input.GetMouseButton(0) || input.GetMouseButtonDown(0) || input.GetMouseButtonUp(0))
        {
            Release();
            return true;
        }
        return false;
    }

    /// <summary>Forgets a held arrow: the next turn waits for a fresh press or a fresh hold.</summary>
    public void Release() => heldTime = 0;

    public static bool ShotPressed(Input input) => input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Space);

    /// <summary>Degrees the aim turns in this frame, positive to the right.</summary>
    public float Turn(Input input, float deltaTime)
    {
        var direction = Direction(input, deltaTime);
        return direction == 0 ? 0 : direction * (input.KeyHeld(Key.Shift) ? FineStep : Step);
    }

    /// <summary>−1, 0 or +1: a press turns at once; a key held a moment turns every frame.</summary>
    private int Direction(Input input, float deltaTime)
    {
        var left = input.KeyHeld(Key.Left);
        var right = input.KeyHeld(Key.Right);
        var pressed = (input.KeyPressed(Key.Right) ? 1 : 0) - (input.KeyPressed(Key.Left) ? 1 : 0);
        if (left == right)
        {
            heldTime = 0;
            return pressed;
        }
        heldTime += deltaTime;
        return pressed != 0 ? pressed : heldTime >= RepeatAfter ? (right ? 1 : -1) : 0;
    }
}
