using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// The game in a window: boots it like every other host, then each frame feeds the engine
/// the real frame time and the player's input, plays its sounds and draws what it holds.
/// </summary>
internal sealed class RaylibHost(DesktopOptions options, DesktopSettings settings, string dataFolder)
{
    /// <summary>A longer frame (a dragged window, a breakpoint) counts as this much, so nothing leaps.</summary>
    private const float MaxFrameSeconds = 0.1f;

    private const string NoWindowMessage = "Salvo cannot open its window (is there a display?)";

    /// <summary>On Linux a window needs an X or Wayland display; other systems always have their desktop.</summary>
    internal static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public int Run()
    {
        // Without a display Raylib crashes inside InitWindow instead of reporting it, so ask first.
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoWindowMessage);
            return Program.ExitFailed;
        }
        using var host = GameBoot.Start(options, dataFolder, settings.WindowWidth, settings.WindowHeight);
        var runtime = host.Runtime;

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
            return Loop(runtime);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int Loop(Runtime runtime)
    {
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Mirrored sprites (negative scale) turn their triangles over; draw both faces.
        Rlgl.DisableBackfaceCulling();
        // The input reader paces the frames: it reads input while it waits for the next one.
        Raylib.SetTargetFPS(0);

        using var textures = new TextureCache();
        using var fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        using var audio = new RaylibAudio();
        var shapes = new ShapePainter(textures);
        var text = new TextPainter(fonts);
        var world = new WorldRenderer(shapes, new LinePainter(shapes), text);
        var ui = new UiRenderer(shapes, text);
        var input = new InputReader();

        void Draw()
        {
            world.Draw(runtime);
            ui.Draw(runtime);
        }

        long frames = 0;
        var nextFrame = Raylib.GetTime();
        while (!Raylib.WindowShouldClose() && !runtime.QuitRequested && (options.Frames is not int limit || frames < limit))
        {
            var frame = input.Read(nextFrame);
            // A frame that ran late starts the count again rather than rushing the ones after it.
            var rate = runtime.TargetFrameRate;
            nextFrame = rate > 0 ? System.Math.Max(nextFrame + 1.0 / rate, Raylib.GetTime()) : Raylib.GetTime();
            runtime.Tick(MathF.Min(Raylib.GetFrameTime(), MaxFrameSeconds), frame);
            audio.Update(runtime.Audio);

            Raylib.BeginDrawing();
            Draw();
            Raylib.EndDrawing();
            textures.EndFrame();
            frames++;
        }

        if (options.Screenshot is not { } path)
        {
            return Program.ExitOk;
        }
        // The last frame is drawn once more, unchanged, and read back before it is shown.
        Raylib.BeginDrawing();
        Draw();
        Rlgl.DrawRenderBatchActive();
        var saved = TrySave(path);
        Raylib.EndDrawing();
        return saved ? Program.ExitOk : Program.ExitFailed;
    }

    private static bool TrySave(string path)
    {
        try
        {
            if (Screenshot.Save(path))
            {
                Log.Write($"Screenshot written: {path}");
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
