using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The splash screen: shows the title for a moment, then opens the main menu by its name.</summary>
public sealed class SplashScript : Behaviour
{
    public const float ShowSeconds = 0.2f;

    protected override void Start()
    {
        Invoke(nameof(Splash_loadFun), ShowSeconds);
    }

    public void Splash_loadFun()
    {
        Scenes.Load(SceneIndex.MainMenuName);
    }
}
