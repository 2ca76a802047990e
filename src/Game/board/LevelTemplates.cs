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
        for (var level = 1; level <= GamePlayManager.LastTemplateLevel; level++)
        {
            var number = level;
            runtime.RegisterTemplate(new Template(number.ToString(CultureInfo.InvariantCulture), () => Build(number, LevelLayout.Load(number))));
        }
    }

    public static GameObject Build(int level, LevelLayout layout)
    {
        var root = new GameObject($"Level {level}");
        var board = root.AddComponent<GameOverScripts>();
        var containers = new List<GameObject?>();
        for (var row = 0; row < layout.Rows; row++)
        {
            var container = new GameObject($"Row {row}", root.Transform);
            container.Transform.LocalPosition = new Vector3(0, layout.CellWorldY(row) - GamePlayManager.TemplateHeight, 0);
            var rowBlocks = new List<Block>();
            for (var column = 0; column < LevelLayout.Columns; column++)
            {
                var cell = layout[row, column];
                if (!BlockTemplates.IsNumberedBlock(cell.Kind))
                {
                    continue;
                }
                var block = BlockTemplates.Build(cell.Kind, BlockTemplates.TemplateSize, cell.Number ?? 1, container.Transform);
                block.Transform.LocalPosition = new Vector3(layout.CellX(column), 0, 0);
                var component = block.GetComponent<Block>()!;
                component.x = column;
                component.y = row;
                rowBlocks.Add(component);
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
        board.chieldArray = [.. containers];
        return root;
    }
}
