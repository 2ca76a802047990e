using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Shows "Level N" in the top bar, or which board it is: the day's, or one from a code.</summary>
public sealed class LevelNumberLabel : Behaviour
{
    public Text? Label;

    protected override void Start()
    {
        Label?.Value = BoardRun.Current is { } code ? (BoardRun.Day is null ? "Board " + code : BoardResultRows.Heading(BoardRun.Day))
            : AppController.Levels <= GamePlayManager.LastLevel ? $"Level {AppController.Levels}" : "No more levels";
    }
}
