using Salvo.Engine;

namespace Salvo.Game;

/// <summary>What one row of the classic game holds: a kind for every column, the blocks' numbers, and where its pickups sit.</summary>
public sealed record ClassicRow(int Turn, CellKind[] Cells, int[] Numbers, int PickupColumn, int StarColumn)
{
    public int Blocks => Cells.Count(LevelLayout.IsNumberedBlock);
}

/// <summary>
/// Draws the rows of the classic game. Every row has one extra-ball pickup and about one in ten
/// a star; the other cells come from a weighted table of the generated levels' pieces, and
/// the blocks' numbers are the turn's, sometimes twice it.
/// </summary>
public static class ClassicRows
{
    public const int Columns = BoardGenerator.GridSize;

    /// <summary>Names the way rows are built into pieces; a saved classic game made another way is not taken up.</summary>
    public const string Layout = "classic-rows-1";

    /// <summary>One row in this many, on average, carries a star.</summary>
    public const int StarEvery = 10;

    /// <summary>One block in this many takes twice the turn's number.</summary>
    public const int DoubleEvery = 8;

    /// <summary>
    /// The table of the cells around the pickups, by weight: nearly two cells in three stay open,
    /// so balls get behind the rows and a row of numbers that grow every turn can still be
    /// worn down. A half shape stands for all four, a blaster for both.
    /// </summary>
    private static readonly (CellKind Kind, int Weight)[] Table =
    [
        (CellKind.Empty, 26),
        (CellKind.Plain, 7),
        (CellKind.HalfLeftDown, 2),
        (CellKind.HalfSolid, 1),
        (CellKind.Bomb, 2),
        (CellKind.HorizontalBlaster, 2),
    ];

    private static readonly CellKind[] HalfShapes = [CellKind.HalfLeftDown, CellKind.HalfRightDown, CellKind.HalfLeftUp, CellKind.HalfRightUp];

    private static readonly int TableTotal = Table.Sum(t => t.Weight);

    public static ClassicRow Draw(GameRandom random, int turn)
    {
        turn = System.Math.Max(1, turn);
        var cells = new CellKind[Columns];
        var numbers = new int[Columns];
        var pickup = random.Range(0, Columns);
        var star = -1;
        if (random.Range(0, StarEvery) == 0)
        {
            star = random.Range(0, Columns - 1);
            if (star >= pickup)
            {
                star++;
            }
        }
        for (var column = 0; column < Columns; column++)
        {
            if (column == pickup)
            {
                cells[column] = CellKind.Pickup;
                continue;
            }
            if (column == star)
            {
                cells[column] = CellKind.Empty;
                continue;
            }
            var kind = Pick(random);
            if (kind == CellKind.HalfLeftDown)
            {
                kind = HalfShapes[random.Range(0, HalfShapes.Length)];
            }
            else if (kind == CellKind.HorizontalBlaster && random.Range(0, 2) == 0)
            {
                kind = CellKind.VerticalBlaster;
            }
            cells[column] = kind;
            if (LevelLayout.IsNumberedBlock(kind))
            {
                numbers[column] = random.Range(0, DoubleEvery) == 0 ? turn * 2 : turn;
            }
        }
        return new ClassicRow(turn, cells, numbers, pickup, star);
    }

    private static CellKind Pick(GameRandom random)
    {
        var r = random.Range(0, TableTotal);
        foreach (var (kind, weight) in Table)
        {
            if (r < weight)
            {
                return kind;
            }
            r -= weight;
        }
        return CellKind.Empty;
    }
}
