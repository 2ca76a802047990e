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

    /// <summary>
    /// What the host asked to play (its command line's level, code board or day's board): the
    /// next game scene plays this visit. The log says which, as it always has.
    /// </summary>
    public static void Begin(Runtime runtime, Visit visit)
    {
        runtime.Game.Visit = visit;
        runtime.Log.Write(visit.Board is { } code ? $"Board requested: {code} (level {code.Level})" : $"Start level requested: {visit.Level}");
    }
}
