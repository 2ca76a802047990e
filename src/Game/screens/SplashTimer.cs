using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The splash screen: shows the title for a moment, then opens the main menu by its name.</summary>
public sealed class SplashTimer : Behaviour
{
    public const float ShowSeconds = 0.2f;

    protected override void Start()
    {
        Invoke(OpenMenu, ShowSeconds);
    }

    public void OpenMenu()
    {
        Scenes.Load(SceneIndex.MainMenuName);
    }
}
