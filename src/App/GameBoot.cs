using Salvo.Engine;
using Salvo.Game;

namespace Salvo.App;

/// <summary>Boots the game the same way for the window and for headless runs.</summary>
internal static class GameBoot
{
    /// <summary>A banner may show: the network has a banner unit, or the promotion feed may bring house banners.</summary>
    public static bool AdsOn(DesktopSettings settings) =>
        settings.Ads.Units.BannerId.Trim().Length > 0 || settings.Feed.MainPlistUrl.Trim().Length > 0;

    /// <summary>The game's part of a window of the settings' size: a headless run lays the game out as that window would.</summary>
    public static GameColumn Column(DesktopSettings settings) => GameColumn.Fit(settings.WindowWidth, settings.WindowHeight, AdsOn(settings));

    public static HostOptions Options(DesktopOptions options, DesktopSettings settings, string dataFolder, Action<string>? launchLink = null) => new()
    {
        Platform = new GamePlatform(settings.Ads, settings.Phone, settings.Feed) { Unattended = options.Headless }.Attach,
        Setup = runtime =>
        {
            var links = new LinkOpener(runtime.Log, settings.StoreWebPage, launchLink ?? LinkOpener.LaunchWithSystemOpener);
            // The game's own package has one name, the phone's: the rate buttons open its store page.
            GameSetup.ApplyLinks(runtime, settings.PrivacyPolicyUrl, settings.Phone.OwnPackage, links.OpensStorePages);
            runtime.Application.OpenUrlHandler = url => runtime.Application.ReportLink(url, links.Open(url));
            GameSetup.Register(runtime);
            if (options.Window is not null)
            {
                // A size given on the command line wins over the one kept in the settings, and over full screen.
                runtime.Screen.TakeWindowSizeRequest();
                runtime.Screen.FullScreen = false;
            }
            if (options.Level is int level)
            {
                GameSetup.Begin(runtime, Visit.OfLevel(level));
            }
            if (options.Daily is { } day)
            {
                GameSetup.Begin(runtime, Visit.OfBoard(BoardCode.Daily(day), day));
            }
            else if (options.Board is { } code)
            {
                GameSetup.Begin(runtime, Visit.OfBoard(code));
            }
            if (options.Autoplay)
            {
                GameSetup.EnableAutoplay(runtime);
            }
        },
        // A level asked for, or the bot, starts in the level game; otherwise the game opens at its splash.
        StartScene = options.Scene ?? (options.Level is not null || options.Autoplay || options.PlaysBoard || options.Record is not null ? SceneIndex.LevelGame : GameSetup.DefaultScene),
        DataFolder = dataFolder,
        Seed = options.Seed,
        ScreenWidth = Column(settings).Width,
        ScreenHeight = Column(settings).Height,
        ReservedBottom = Column(settings).AdStrip,
        // A bot run prints one line per level; its log goes to the file only.
        LogToConsole = !(options.Headless && options.Autoplay),
        Verbose = options.Verbose,
        // Nothing here reads the captured lines, and a long session should not keep every one in memory.
        CaptureLog = false,
        LogFileName = LogFileName,
        TempFolderPrefix = "salvo-",
        UserAgent = "Salvo/1.0",
    };

    /// <summary>The game's log in its data folder (the older copy adds ".1").</summary>
    public const string LogFileName = "salvo.log";

    /// <summary>
    /// A recorded level played again: in a data folder of its own that goes away with the run (a
    /// replay changes no progress), on the screen it was recorded on, without the bot.
    /// </summary>
    public static HostOptions ReplayOptions(DesktopOptions options, DesktopSettings settings, LevelReplay replay, Action<string>? launchLink = null) =>
        Options(options with { Autoplay = false, Level = replay.Level, Board = null, Daily = null, Record = null }, settings, dataFolder: "", launchLink) with
        {
            DataFolder = null,
            ScreenWidth = replay.ScreenWidth,
            ScreenHeight = replay.ScreenHeight,
            ReservedBottom = replay.ReservedBottom,
            StartScene = SceneIndex.LevelGame,
        };
}
