using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The main menu's buttons.</summary>
public sealed class MainMenuActions : Behaviour
{
    public Text? PlayLabel;
    public Text? Balance;

    /// <summary>The level the player is up to: the stored level counter, at least 1.</summary>
    public int NextLevel => System.Math.Clamp(PlayerPreManager.GetLevelNumber(Preferences), 1, GamePlayManager.LastLevel);

    protected override void Start()
    {
        Time.TimeScale = 1;
        PlayLabel?.Value = $"Play level {NextLevel}";
        Balance?.Value = PlayerPreManager.GetTotalStarGainValu(Preferences).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Play()
    {
        AppController.Levels = NextLevel;
        AppController.interstitialMainMenu = true;
        Scenes.Load(SceneIndex.LevelGame);
    }

    public void Quit() => Application.Quit();
}
