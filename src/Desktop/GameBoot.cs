using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Desktop;

/// <summary>Boots the game the same way for the window and for headless runs.</summary>
internal static class GameBoot
{
    public static HostOptions Options(DesktopOptions options, string dataFolder, int screenWidth, int screenHeight, DesktopSettings settings) => new()
    {
        // Nobody closes a full-screen ad in a headless run, so there each closes itself when it may.
        Platform = boot =>
        {
            AdsHosting.Attach(boot, settings.Ads with { CloseFullScreenAdsByThemselves = options.Headless });
            PhoneHosting.Attach(boot.Runtime, settings.Phone, settings.Feed);
        },
        Setup = runtime =>
        {
            GameSetup.Register(runtime);
            if (options.Level is int level)
            {
                GameSetup.ApplyLevelOption(runtime, level);
            }
            if (options.Autoplay)
            {
                GameSetup.EnableAutoplay();
            }
        },
        ResetStaticsOf = [typeof(GameSetup).Assembly],
        StartScene = options.Scene ?? GameSetup.DefaultScene,
        DataFolder = dataFolder,
        Seed = options.Seed,
        ScreenWidth = screenWidth,
        ScreenHeight = screenHeight,
        // A bot run prints one line per level; its log goes to the file only.
        LogToConsole = !(options.Headless && options.Autoplay),
        Verbose = options.Verbose,
        // Nothing here reads the captured lines, and a long session should not keep every one in memory.
        CaptureLog = false,
    };
}
