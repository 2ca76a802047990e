using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Registers the game's scenes and templates with a freshly booted engine.</summary>
public static class GameSetup
{
    public const int DefaultScene = SceneIndex.LevelGame;

    public static void Register(Runtime runtime)
    {
        runtime.RegisterScene(MainMenuScene.Definition);
        runtime.RegisterScene(LevelScene.Definition);
        LevelTemplates.Register(runtime);
        runtime.RegisterScene(SandboxScene.Definition);
    }

    /// <summary>The bot plays the level scenes from now on (the desktop's --autoplay).</summary>
    public static void EnableAutoplay()
    {
        AutoplayBot.IsOn = true;
    }

    /// <summary>The level a host asked for on its command line; the level scene reads it when it starts.</summary>
    public static void ApplyLevelOption(int level)
    {
        AppController.Levels = level;
        Log.Write($"Start level requested: {level}");
    }
}
