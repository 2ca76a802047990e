using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Registers the game's scenes and templates with a freshly booted engine.</summary>
public static class GameSetup
{
    public const int DefaultScene = SceneIndex.Splash;

    /// <summary>The scenes of the build; a host can check a requested scene before it boots.</summary>
    public static IReadOnlyList<SceneDefinition> Scenes => [SplashScene.Definition, MainMenuScene.Definition, LevelScene.Definition, HundredBallsScene.Definition, SandboxScene.Definition, ClassicScene.Definition];

    public static void Register(Runtime runtime)
    {
        foreach (var scene in Scenes)
        {
            runtime.RegisterScene(scene);
        }
        LevelTemplates.Register(runtime);
        runtime.Scenes.Switching += scene =>
        {
            runtime.Game.NewScene();
            LevelRewatch.OnSceneSwitching(runtime, scene);
        };
        runtime.Application.LinkHandled += (url, result) => StoreNotice.ForLink(runtime, url, result);
        GameSettings.ApplyAtBoot(runtime);
        // The ad controller, the house ads and the feed reader live for the whole run, on
        // objects that survive every scene load; placing one again finds it and adds none.
        NetworkAds.Place(runtime);
        HouseAds.Place(runtime);
        PromotionFeedReader.Place(runtime);
        if (runtime.Preferences.FolderInUse)
        {
            runtime.Log.Warning(ProgressNotSavedNote.AnotherCopyLine);
            ProgressNotSavedNote.Show(runtime, ProgressNotSavedNote.AnotherCopy);
        }
        else if (runtime.Preferences.IsReadOnly)
        {
            ProgressNotSavedNote.Show(runtime);
        }
    }

    /// <summary>
    /// The links of the menus of this runtime, from the host's settings: the privacy page, the
    /// game's own store identifier, and whether store pages open here at all. Scenes read them as
    /// they are built.
    /// </summary>
    public static void ApplyLinks(Runtime runtime, string privacyPolicyUrl, string packageId, bool storePagesOpen) =>
        runtime.Services.Add(new GameLinks { PrivacyPolicyUrl = privacyPolicyUrl, PackageId = packageId, StorePagesOpen = storePagesOpen });

    /// <summary>The bot plays the level scenes from now on (the desktop's --autoplay).</summary>
    public static void EnableAutoplay(Runtime runtime)
    {
        runtime.Game.AutoplayOn = true;
    }

    /// <summary>The level a host asked for on its command line; the level scene reads it when it starts.</summary>
    public static void ApplyLevelOption(Runtime runtime, int level)
    {
        runtime.Game.Visit = runtime.Game.Visit.AtLevel(level);
        runtime.Log.Write($"Start level requested: {level}");
    }

    /// <summary>The game starts on a board from its code, or on the day's board when <paramref name="day"/> is given.</summary>
    public static void ApplyBoardOption(Runtime runtime, BoardCode code, DateOnly? day = null)
    {
        runtime.Game.Visit = Visit.OfBoard(code, day);
        runtime.Log.Write($"Board requested: {code} (level {code.Level})");
    }
}
