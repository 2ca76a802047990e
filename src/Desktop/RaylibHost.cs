using Raylib_cs;
using Salvo.Engine;
using Salvo.Sdk.Ads;

namespace Salvo.Desktop;

/// <summary>
/// The game in a window: boots it like every other host, then each frame feeds the engine
/// the real frame time and the player's input, plays its sounds and draws what it holds.
/// </summary>
internal sealed class RaylibHost : IHost
{
    /// <summary>A longer frame (a dragged window, a breakpoint) counts as this much, so nothing leaps.</summary>
    private const float MaxFrameSeconds = 0.1f;

    private const string NoWindowMessage = "Salvo cannot open its window (is there a display?)";

    private readonly HostBoot boot;
    private readonly TextureCache textures = new();
    private readonly FontSet fonts;
    private readonly RaylibAudio audio;
    private readonly WorldRenderer world;
    private readonly UiRenderer ui;
    private readonly AdPainter ads;
    private readonly InputReader input = new();
    private double nextFrame;
    private bool quit;

    /// <summary>Takes over a booted game once its window is open.</summary>
    private RaylibHost(HostBoot boot)
    {
        this.boot = boot;
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Mirrored sprites (negative scale) turn their triangles over; draw both faces.
        Rlgl.DisableBackfaceCulling();
        // The input reader paces the frames: it reads input while it waits for the next one.
        Raylib.SetTargetFPS(0);
        fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        audio = new RaylibAudio(boot.Log);
        var shapes = new ShapePainter(textures);
        var text = new TextPainter(fonts);
        world = new WorldRenderer(shapes, new LinePainter(shapes), text);
        ui = new UiRenderer(shapes, text);
        ads = new AdPainter(text);
        nextFrame = Raylib.GetTime();
    }

    public Runtime Runtime => boot.Runtime;

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    public bool QuitRequested => quit || Runtime.QuitRequested || Raylib.WindowShouldClose();

    /// <summary>On Linux a window needs an X or Wayland display; other systems always have their desktop.</summary>
    internal static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static int Run(DesktopOptions options, DesktopSettings settings, string dataFolder)
    {
        // Without a display Raylib crashes inside InitWindow instead of reporting it, so ask first.
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoWindowMessage);
            return Program.ExitFailed;
        }
        // The window opens and shows its first frame before anything else is built: the game
        // boots, its fonts and sounds are made while that frame is on screen.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, "Salvo");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoWindowMessage);
            return Program.ExitFailed;
        }
        try
        {
            var shownAfter = StartScreen.Show();
            using var boot = new HostBoot(GameBoot.Options(options, dataFolder, settings.WindowWidth, settings.WindowHeight, settings.Ads));
            boot.Log.Write($"Window shown after {shownAfter:0} ms");
            using var host = new RaylibHost(boot);
            boot.Log.Write($"Game ready after {StartScreen.SinceProcessStart():0} ms");
            long frames = 0;
            while (!host.QuitRequested && (options.Frames is not int limit || frames < limit))
            {
                host.Tick();
                frames++;
            }
            return options.Screenshot is { } path ? host.Shoot(path) : Program.ExitOk;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    public void Tick()
    {
        var frame = input.Read(nextFrame);
        // A frame that ran late starts the count again rather than rushing the ones after it.
        var rate = Runtime.TargetFrameRate;
        nextFrame = rate > 0 ? System.Math.Max(nextFrame + 1.0 / rate, Raylib.GetTime()) : Raylib.GetTime();
        if (Runtime.Services.Get<AdSdk>() is { } sdk)
        {
            frame = ads.Route(sdk, frame, frame.ScreenWidth, frame.ScreenHeight);
        }
        // Under fast-forward the game runs several whole frames; only this one is drawn.
        boot.TickShown(MathF.Min(Raylib.GetFrameTime(), MaxFrameSeconds), frame);
        audio.Update(Runtime.Audio);

        Raylib.BeginDrawing();
        Draw();
        Raylib.EndDrawing();
        textures.EndFrame();
    }

    public void Quit() => quit = true;

    /// <summary>Closes what the window holds; the boot (engine, log, data) is its owner's to close.</summary>
    public void Dispose()
    {
        audio.Dispose();
        fonts.Dispose();
        textures.Dispose();
    }

    private void Draw()
    {
        world.Draw(Runtime);
        ui.Draw(Runtime);
        if (Runtime.Services.Get<AdSdk>() is { } sdk)
        {
            ads.Draw(sdk, ScreenWidth, ScreenHeight);
        }
    }

    /// <summary>The last frame is drawn once more, unchanged, and read back before it is shown.</summary>
    private int Shoot(string path)
    {
        Raylib.BeginDrawing();
        Draw();
        Rlgl.DrawRenderBatchActive();
        var saved = TrySave(path);
        Raylib.EndDrawing();
        return saved ? Program.ExitOk : Program.ExitFailed;
    }

    private bool TrySave(string path)
    {
        try
        {
            if (Screenshot.Save(path))
            {
                boot.Log.Write($"Screenshot written: {path}");
                return true;
            }
            Console.Error.WriteLine($"The screenshot could not be made: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The screenshot could not be written to {path}: {e.Message}");
        }
        return false;
    }
}
