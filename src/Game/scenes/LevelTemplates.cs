using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Turns the hand-made layouts into the templates "1" … "44" of the resource folder. Each
/// template's root carries the turn end; its blocks sit in one container per row, and the
/// containers are what the level-clear check watches.
/// </summary>
public static class LevelTemplates
{
    public static void Register(Runtime runtime)
    {
        for (var level = 1; level <= LevelFlow.LastTemplateLevel; level++)
        {
            var number = level;
            runtime.RegisterTemplate(For(number, () => LevelLayout.OpenFile(number)));
        }
    }

    /// <summary>
    /// The template of a level whose layout is read from <paramref name="openFile"/> each time it is
    /// placed. Placing it throws <see cref="LevelLoadException"/> before any object is built when the
    /// file is missing (null) or cannot be read.
    /// </summary>
    public static Template For(int level, Func<Stream?> openFile) =>
        new(level.ToString(CultureInfo.InvariantCulture),
            runtime => Build(runtime, level, LevelLayout.Read(openFile(), LevelLayout.ResourceName(level))));

    public static GameObject Build(Runtime runtime, int level, LevelLayout layout)
    {
        var root = new GameObject(runtime, $"Level {level}");
        var board = root.AddComponent<BoardStepper>();
        var caption = root.AddComponent<LevelCaption>();
        caption.Title = layout.Title;
        caption.Hint = layout.Hint;
        var containers = new List<GameObject?>();
        var blocks = new Block?[layout.Rows, LevelLayout.Columns];
        var blasters = new List<(LineBlaster blaster, int row, int column)>();
        for (var row = 0; row < layout.Rows; row++)
        {
            var rowY = layout.CellWorldY(row) - LevelFlow.TemplateHeight;
            var container = new GameObject($"Row {row}", root.Transform);
            container.Transform.LocalPosition = new Vector3(0, rowY, 0);
            var rowBlocks = new List<Block>();
            for (var column = 0; column < LevelLayout.Columns; column++)
            {
                var cell = layout[row, column];
                if (!LevelLayout.IsNumberedBlock(cell.Kind))
                {
                    // Pieces that are not blocks sit on the board's root, outside the watched rows.
                    var piece = BuildPiece(cell.Kind, root.Transform);
                    piece?.Transform.LocalPosition = new Vector3(layout.CellX(column), rowY, 0);
                    if (piece?.GetComponent<LineBlaster>() is { } liner)
                    {
                        liner.X = column;
                        liner.Y = row;
                        blasters.Add((liner, row, column));
                    }
                    continue;
                }
                var block = BlockTemplates.Build(runtime, cell.Kind, BlockTemplates.TemplateSize, cell.Number ?? 1, container.Transform);
                block.Transform.LocalPosition = new Vector3(layout.CellX(column), 0, 0);
                var component = block.GetComponent<Block>()!;
                component.x = column;
                component.y = row;
                rowBlocks.Add(component);
                blocks[row, column] = component;
            }
            // A bomb in a hand-made layout takes its own row with it, itself included.
            foreach (var bomb in rowBlocks.Where(b => b.IsBomb))
            {
                bomb.BlockInBombLine = [.. rowBlocks.Select(b => b.GameObject)];
            }
            if (rowBlocks.Count > 0)
            {
                containers.Add(container);
            }
        }
        board.Cells = [.. containers];
        foreach (var (blaster, row, column) in blasters)
        {
            blaster.blocksInLine = [.. LineOf(blocks, row, column, blaster.Isverticale)];
        }
        return root;
    }

    private static GameObject? BuildPiece(CellKind kind, Transform root) => kind switch
    {
        CellKind.Pickup => BoardPieces.Pickup(root.GameObject.Runtime, BlockTemplates.TemplateSize, root),
        CellKind.HorizontalBlaster => BoardPieces.Blaster(root.GameObject.Runtime, BlockTemplates.TemplateSize, hitsRow: true, turnNow: true, root),
        CellKind.VerticalBlaster => BoardPieces.Blaster(root.GameObject.Runtime, BlockTemplates.TemplateSize, hitsRow: false, turnNow: false, root),
        CellKind.Solid => BoardPieces.Solid(root.GameObject.Runtime, BlockTemplates.TemplateSize, root),
        _ => null,
    };

    /// <summary>The blocks a blaster in a hand-made layout hits: its row, or its column.</summary>
    private static IEnumerable<GameObject> LineOf(Block?[,] blocks, int row, int column, bool wholeRow)
    {
        var count = wholeRow ? blocks.GetLength(1) : blocks.GetLength(0);
        for (var i = 0; i < count; i++)
        {
            var block = wholeRow ? blocks[row, i] : blocks[i, column];
            if (block is not null)
            {
                yield return block.GameObject;
            }
        }
    }
}
