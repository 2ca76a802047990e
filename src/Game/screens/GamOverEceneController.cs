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
        GamePlayManager.IslevelClear = false;
        LevelClearDb?.SetActive(false);
        GamePlayManager.IsLevelFail = false;
        LevelFailDb?.SetActive(false);
        Time.TimeScale = 1;
    }

    /// <summary>Puts the next hand-made board in place; generated levels are the game play manager's to start.</summary>
    public void NextLevelFun()
    {
        AppController.Levels += 1;
        if (GamePlayManager.LevelInstance.IsAlive() && LevelRules.For(Scenes.ActiveBuildIndex, AppController.Levels).IsHandMade)
        {
            var template = Resources.Load(AppController.Levels.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (template is not null)
            {
                GameObject.Destroy(GamePlayManager.LevelInstance!);
                GamePlayManager.LevelInstance = Runtime.Instantiate(template, new Vector3(Transform.Position.X, GamePlayManager.NextTemplateHeight, 0));
            }
        }
        GamePlayManager.IslevelClear = false;
        LevelClearDb?.SetActive(false);
    }
}
