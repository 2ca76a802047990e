using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Registers the game's scenes and templates with a freshly booted engine.</summary>
public static class GameSetup
{
    public const int DefaultScene = SceneIndex.LevelGame;

    public static void Register(Runtime runtime)
    {
        runtime.RegisterScene(LevelScene.Definition);
        runtime.RegisterScene(SandboxScene.Definition);
    }

    /// <summary>The level a host asked for on its command line; the level scene reads it when it starts.</summary>
    public static void ApplyLevelOption(int level)
    {
        Log.Write($"Start level requested: {level}");
    }
}
