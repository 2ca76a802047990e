using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Builds a drawn row of the classic game on its board, with the generated levels' pieces at their size.</summary>
public static class ClassicPieces
{
    private static readonly Sprite StarRing = Sprite.FromShape("Star Pickup", ShapeKind.Ring, new Vector2(1), UiKit.Gold, detail: Art.Background);
    private static readonly Sprite StarMark = Sprite.FromShape("Star Mark", ShapeKind.Star, new Vector2(1), UiKit.Gold);

    /// <summary>
    /// Places <paramref name="row"/> at the board's local height <paramref name="localY"/>; its
    /// cells carry <paramref name="rowId"/> as their row, so bombs and row blasters find their own.
    /// Every cell that is not a block leaves at the bottom line.
    /// </summary>
    public static List<GameObject> Build(Runtime runtime, ClassicRow row, Transform board, float localY, int rowId)
    {
        var cells = new List<GameObject>(ClassicRows.Columns);
        var size = GeneratedCells.CellSize;
        for (var column = 0; column < row.Cells.Length; column++)
        {
            var kind = row.Cells[column];
            GameObject? cell;
            if (column == row.StarColumn)
            {
                cell = Star(runtime, size, board);
            }
            else if (LevelLayout.IsNumberedBlock(kind))
            {
                cell = BlockTemplates.Build(runtime, kind, size, row.Numbers[column], board);
                var block = cell.GetComponent<Block>()!;
                block.x = column;
                block.y = rowId;
            }
            else
            {
                cell = kind switch
                {
                    CellKind.Pickup => BoardPieces.Pickup(runtime, size, board),
                    CellKind.HorizontalBlaster or CellKind.VerticalBlaster => BoardPieces.Blaster(runtime, size, kind == CellKind.HorizontalBlaster, turnNow: false, board),
                    CellKind.Solid => BoardPieces.Solid(runtime, size, board),
                    _ => null,
                };
                cell?.GetComponent<ExtraBallPickup>()?.JoinsAtTurnEnd = true;
                if (cell?.GetComponent<LineBlaster>() is { } liner)
                {
                    liner.X = column;
                    liner.Y = rowId;
                }
                if (cell is not null && cell.GetComponent<SolidAtLine>() is null)
                {
                    cell.AddComponent<SolidAtLine>();
                }
            }
            if (cell is null)
            {
                continue;
            }
            cell.Transform.LocalPosition = new Vector3(GeneratedCells.FirstColumnX + column * GeneratedCells.Step, localY, 0);
            cells.Add(cell);
        }
        return cells;
    }

    /// <summary>A gold ring with a star: a ball that touches it adds a star to the balance.</summary>
    public static GameObject Star(Runtime runtime, float size, Transform? parent = null)
    {
        var star = BoardPieces.RingPickup(runtime, "Star Pickup", size, parent, StarRing, "Star", StarMark, 0.62f);
        star.AddComponent<StarPickup>().Chime = SoundBank.StarGained;
        star.AddComponent<SolidAtLine>();
        star.AddComponent<PulseScale>();
        return star;
    }
}
