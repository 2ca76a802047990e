using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Sits on the bottom line. Blocks and solid pieces sleep until they move; should the line
/// itself move, this wakes them all to test themselves against it again.
/// </summary>
public sealed class BottomLineWatch : Behaviour
{
    private bool watching;

    protected override void Update()
    {
        if (watching)
        {
            Block.WakeAll(Runtime);
            foreach (var piece in Runtime.FindComponents<SolidAtLine>())
            {
                piece.WakeUp();
            }
        }
        watching = true;
        SleepUntilMoved();
    }
}
