using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Stands in the generated-level object's watched list until the board's blocks are collected,
/// and for a board that has none: it leaves once no block of the generated board is left, so
/// the clear check sees the board clear exactly then.
/// </summary>
public sealed class GeneratedBoardWatch : Behaviour
{
    protected override void Update()
    {
        foreach (var cell in Runtime.Game.BlocksAdded)
        {
            if (cell.IsAlive() && !cell.IsDestroyPending && cell.GetComponent<Block>() is not null)
            {
                return;
            }
        }
        GameObject.Destroy(GameObject);
    }
}
