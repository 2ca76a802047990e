using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The buttons of the level-clear and level-fail dialogs: play again, back to the menu, the next level.</summary>
public sealed class GamOverEceneController : Behaviour
{
    public GameObject? LevelClearDb;
    public GameObject? LevelFailDb;

    public void ReplayFun()
    {
        Scenes.Load(Scenes.ActiveBuildIndex);
        Time.TimeScale = 1;
    }

    public void GoToMainMenu()
    {
        Scenes.Load(SceneIndex.MainMenu);
        Runtime.Game.LevelClearPending = false;
        LevelClearDb?.SetActive(false);
        Runtime.Game.LineReachedPending = false;
        LevelFailDb?.SetActive(false);
        Time.TimeScale = 1;
    }

    /// <summary>Puts the next hand-made board in place; generated levels are the game play manager's to start.</summary>
    public void NextLevelFun()
    {
        Runtime.Game.Visit = Runtime.Game.Visit.AtLevel(Runtime.Game.Visit.Level + 1);
        if (Runtime.Game.LevelBoard.IsAlive() && Runtime.Game.Visit.Level <= 45)
        {
            var template = Resources.Load(Runtime.Game.Visit.Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (template is not null)
            {
                GameObject.Destroy(Runtime.Game.LevelBoard!);
                Runtime.Game.LevelBoard = Runtime.Instantiate(template, new Vector3(Transform.Position.X, GamePlayManager.NextTemplateHeight, 0));
            }
        }
        Runtime.Game.LevelClearPending = false;
        LevelClearDb?.SetActive(false);
    }
}
