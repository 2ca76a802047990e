using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The cell templates and layout values of generated boards.</summary>
public static class GeneratedCells
{
    /// <summary>Cells of a generated board are 0.62 wide on a 0.7 grid: 11 columns fill the field.</summary>
    public const float CellSize = 0.62f;
    public const float Step = 0.7f;

    /// <summary>Rows that start inside the field; the ones above slide in from under the top bar.</summary>
    public const int RowsInViewAtStart = 2;

    /// <summary>Pickups and blasters per board, together.</summary>
    public const int HelperBudget = 8;

    public const float FirstColumnX = -(BoardGenerator.GridSize - 1) / 2f * Step;

    /// <summary>The lowest row starts here; the top row of the grid is ten steps higher.</summary>
    public const float LowestRowY = 3.6f - (RowsInViewAtStart - 1) * Step;

    public static readonly Template Simple = Cell("Simple Block", runtime => BlockTemplates.Build(runtime, CellKind.Plain, CellSize, 1));
    public static readonly Template EmptyCell = Cell("Empty", runtime => BoardPieces.Empty(runtime));
    public static readonly Template Bomb = Cell("Bomb Block", runtime => BlockTemplates.Build(runtime, CellKind.Bomb, CellSize, 1));
    public static readonly Template Solid = Cell("Solid Block", runtime => BoardPieces.Solid(runtime, CellSize));
    public static readonly Template HalfSolid = Cell("Half Solid Block", runtime => BlockTemplates.Build(runtime, CellKind.HalfSolid, CellSize, 1));
    public static readonly Template HalfRightDown = Cell("Half Right Down", runtime => BlockTemplates.Build(runtime, CellKind.HalfRightDown, CellSize, 1));
    public static readonly Template HalfRightUp = Cell("Half Right Up", runtime => BlockTemplates.Build(runtime, CellKind.HalfRightUp, CellSize, 1));
    public static readonly Template HalfLeftUp = Cell("Half Left Up", runtime => BlockTemplates.Build(runtime, CellKind.HalfLeftUp, CellSize, 1));
    public static readonly Template HalfLeftDown = Cell("Half Left Down", runtime => BlockTemplates.Build(runtime, CellKind.HalfLeftDown, CellSize, 1));
    public static readonly Template Pickup = Cell("Extra Ball Pickup", runtime => BoardPieces.Pickup(runtime, CellSize));
    public static readonly Template RowBlaster = Cell("Row Blaster", runtime => BoardPieces.Blaster(runtime, CellSize, hitsRow: true, turnNow: false));
    public static readonly Template ColumnBlaster = Cell("Column Blaster", runtime => BoardPieces.Blaster(runtime, CellSize, hitsRow: false, turnNow: false));

    /// <summary>Fills in the generator of a game scene.</summary>
    public static void Configure(BoardGenerator generator)
    {
        generator.simpleBlock = Simple;
        generator.emptyBlock = EmptyCell;
        generator.bombBlock = Bomb;
        generator.solidBlock = Solid;
        generator.halfSolidBlock = HalfSolid;
        generator.HalfRighdown = HalfRightDown;
        generator.HalfRightUp = HalfRightUp;
        generator.HalfLeftUP = HalfLeftUp;
        generator.HalfleftDwon = HalfLeftDown;
        generator.addBall = Pickup;
        generator.HorizontalLiner = RowBlaster;
        generator.verticalLiner = ColumnBlaster;
        generator.xIncrement = Step;
        generator.xBackUp = FirstColumnX - Step;
        generator.yIncrement = Step;
        generator.yPos = LowestRowY + BoardGenerator.GridSize * Step;
        generator.xpos = generator.xBackUp;
        generator.helperCounter = HelperBudget;
    }

    private static Template Cell(string name, Func<Runtime, GameObject> build) => new(name, build);
}
