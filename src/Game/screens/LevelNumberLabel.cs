using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Shows "Level N" in the top bar, or which board it is: the day's, or one from a code.</summary>
public sealed class LevelNumberLabel : Behaviour
{
    public Text? Label;

    protected override void Start()
    {
        Label?.Value = Runtime.Game.Visit.Board is { } code ? (Runtime.Game.Visit.Day is null ? "Board " + code : BoardResultRows.Heading(Runtime.Game.Visit.Day))
            : Runtime.Game.Visit.Level <= LevelFlow.LastLevel ? $"Level {Runtime.Game.Visit.Level}" : "No more levels";
    }
}
