using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Shows "Level N" in the top bar.</summary>
public sealed class LevelNumberLabel : Behaviour
{
    public Text? Label;

    protected override void Start()
    {
        Label?.Value = AppController.Levels <= GamePlayManager.LastLevel ? $"Level {AppController.Levels}" : "No more levels";
    }
}
