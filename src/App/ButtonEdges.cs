namespace Salvo.App;

/// <summary>
/// One button's presses and releases gathered over the several input polls of one frame, so a
/// quick click whose press and release land between two frames reaches the game as both.
/// </summary>
internal sealed class ButtonEdges
{
    private bool pressed;
    private bool released;
    private bool down;

    /// <summary>What one poll saw: a press, a release, and whether the button is down now.</summary>
    public void Observe(bool pressedNow, bool releasedNow, bool downNow)
    {
        pressed |= pressedNow;
        released |= releasedNow;
        down = downNow;
    }

    /// <summary>The frame's edges and the state at its end; the next frame starts from nothing.</summary>
    public (bool Pressed, bool Released, bool Held) Take()
    {
        var frame = (pressed, released, down);
        pressed = false;
        released = false;
        return frame;
    }
}
