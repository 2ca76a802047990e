using Raylib_cs;
using Salvo.App;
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
    private readonly WindowPainters painters;
    private readonly RaylibAudio audio;
    private readonly AdPainter ads;
    private readonly InputReader input = new();
    private readonly ScriptPlayer? script;
    private WindowTape? tape;
    private readonly bool adsOn;
    private readonly WindowKeeper window;
    private double nextFrame;
    private bool quit;
    private bool fittedOnce;
    // Frames left in which the game follows the window to a size it asked for, as the window gets there.
    private int refitFrames;
    private const int RefitFrameLimit = 30;

    // The screen the game was fitted to when its scene loaded; a window resized since shows it letterboxed.
    private int fittedWidth;
    private int fittedHeight;
    private int fittedStrip;
    private RenderTexture2D letterboxed;
    private bool hasLetterboxTexture;
    private Letterbox? lastBox;

    /// <summary>Takes over a booted game once its window is open.</summary>
    private RaylibHost(HostBoot boot, ScriptPlayer? script, WindowPainters painters, RaylibAudio audio, bool adsOn, bool rememberWindow)
    {
        this.boot = boot;
        this.script = script;
        boot.Runtime.Application.Clipboard = new RaylibClipboard();
        this.adsOn = adsOn;
        window = new WindowKeeper(boot.Runtime.Screen, boot.Log, rememberWindow);
        window.FitOnOpening();
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Mirrored sprites (negative scale) turn their triangles over; draw both faces.
        Rlgl.DisableBackfaceCulling();
        // The input reader paces the frames: it reads input while it waits for the next one.
        Raylib.SetTargetFPS(0);
        this.painters = painters;
        this.audio = audio;
        audio.Report(boot.Log);
        ads = new AdPainter(painters.Text);
        nextFrame = Raylib.GetTime();
    }

    public Runtime Runtime => boot.Runtime;

    /// <summary>The screen the game is laid out for: its column of the window as the scene loaded.</summary>
    public int ScreenWidth => fittedOnce ? fittedWidth : Raylib.GetScreenWidth();

    public int ScreenHeight => fittedOnce ? fittedHeight : Raylib.GetScreenHeight();

    public bool QuitRequested => quit || Runtime.QuitRequested || Raylib.WindowShouldClose();

    /// <summary>On Linux a window needs an X or Wayland display; other systems always have their desktop.</summary>
    internal static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Plays the game in a window; what the start keeps for the next one (its sounds) goes to
    /// <paramref name="startupFolder"/>. A quit the <paramref name="signals"/> ask for ends the play
    /// at the next frame, as the game's own Quit does.
    /// </summary>
    public static int Run(DesktopOptions options, Func<DesktopSettings> readSettings, string startupFolder, QuitSignals signals)
    {
        // Without a display Raylib crashes inside InitWindow instead of reporting it, so ask first.
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoWindowMessage);
            return ExitCodes.ExitFailed;
        }
        var script = options.Script is { } scriptFile ? ScriptPlayer.Load(scriptFile) : null;
        // A replay that does not fit is refused before any window opens; one that fits opens on the screen it was made on.
        var replay = options.Replay is { } replayFile ? Salvo.Game.LevelReplay.Load(replayFile) : null;
        var replaySize = replay is not null && options.Window is null ? (replay.ScreenWidth, replay.ScreenHeight) : ((int, int)?)null;
        var workers = StartWorkers(options, readSettings, startupFolder, replay, replaySize);
        var defaults = new DesktopSettings();
        var openSize = options.Window ?? replaySize ?? (defaults.WindowWidth, defaults.WindowHeight);
        if (!OpenWindow(openSize))
        {
            Console.Error.WriteLine(NoWindowMessage);
            workers.Booting.GetAwaiter().GetResult().Dispose();
            workers.Sound.GetAwaiter().GetResult().Dispose();
            return ExitCodes.ExitFailed;
        }
        try
        {
            return PlayInWindow(options, script, workers, openSize, signals);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>What is made for the window on workers while it opens: the booted game, the painters, the sound device and the icon.</summary>
    private sealed record Workers(Task<Started> Booting, Task<WindowPainters> Painting, Task<RaylibAudio> Sound, Task<Raylib_cs.Image?> Icon);

    private static Workers StartWorkers(DesktopOptions options, Func<DesktopSettings> readSettings, string startupFolder,
        Salvo.Game.LevelReplay? replay, (int Width, int Height)? replaySize)
    {
        // Opening the window and booting the game need nothing of each other, so the settings are
        // read, the game boots and steps its first frame on a worker while the window opens at the
        // size asked for (or the usual one); should the settings want another size, the window
        // takes it before that frame is shown.
        // The game's sounds are read from the last start's copy, or made, on a worker of their
        // own from the start; the boot takes them when its scene asks, done or nearly so.
        _ = Task.Run(() => SoundCache.Prepare(startupFolder));
        var booting = Task.Run(() =>
        {
            var settings = readSettings();
            if (replaySize is var (width, height))
            {
                settings = settings with { WindowWidth = width, WindowHeight = height };
            }
            return BootAndStep(options, settings, replay);
        });
        // A second worker rasterises the fonts, builds the painters and compiles their code, so the first frame is drawn without waiting for either.
        var painting = Task.Run(() =>
        {
            var painters = new WindowPainters(FontSet.Rasterise(WindowPainters.FontFolder));
            WindowPainters.CompileAhead();
            return painters;
        });
        // The sound device and the icon's picture need no window either: they are opened meanwhile.
        var sound = Task.Run(() => new RaylibAudio(options.AudioOut));
        var icon = Task.Run(LoadIcon);
        return new Workers(booting, painting, sound, icon);
    }

    /// <summary>Opens the window at <paramref name="size"/>; false when no window opened.</summary>
    private static bool OpenWindow((int Width, int Height) size)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(size.Width, size.Height, "Salvo");
        return Raylib.IsWindowReady();
    }

    /// <summary>Shows the game's first frame once the workers are done, then plays it in the open window; returns the exit code.</summary>
    private static int PlayInWindow(DesktopOptions options, ScriptPlayer? script, Workers workers, (int Width, int Height) openSize, QuitSignals signals)
    {
        // The game's name shows while the game is still booting; a boot already done goes straight to its frame.
        double? cardShown = workers.Booting.IsCompleted ? null : StartScreen.Show();
        using var painters = workers.Painting.GetAwaiter().GetResult();
        painters.Prepare(() => workers.Booting.IsCompleted);
        using var audio = workers.Sound.GetAwaiter().GetResult();
        // A boot that failed throws here, as it would have on this thread.
        using var started = workers.Booting.GetAwaiter().GetResult();
        var boot = started.Boot;
        signals.QuitOn(boot.Runtime);
        if ((started.Settings.WindowWidth, started.Settings.WindowHeight) != openSize)
        {
            Raylib.SetWindowSize(started.Settings.WindowWidth, started.Settings.WindowHeight);
        }
        // A size given on the command line is that run's alone: the window is not kept for the next launch.
        using var host = new RaylibHost(boot, script, painters, audio, started.AdsOn, rememberWindow: options.Window is null);
        host.tape = started.Tape;
        host.ShowSteppedFrame(started.First);
        var shownAfter = StartScreen.SinceProcessStart();
        // The task bar takes the icon a frame after the window's first picture, which it does not hold up.
        SetIcon(workers.Icon.GetAwaiter().GetResult());
        boot.Log.Write($"Window shown after {cardShown ?? shownAfter:0} ms");
        boot.Log.Write($"First game frame after {shownAfter:0} ms");
        return host.PlayToTheEnd(options);
    }

    /// <summary>
    /// Frame after frame until the game quits, the window is closed, the frames run out or the
    /// script is done; the exit code is the screenshot's and the script's.
    /// </summary>
    private int PlayToTheEnd(DesktopOptions options)
    {
        long frames = 1;
        while (!QuitRequested && (options.Frames is not int limit || frames < limit) && script is not { Finished: true })
        {
            Tick();
            frames++;
        }
        tape?.Close();
        // Steps left when the game quit, the window was closed or the frames ran out did not run: the script fails on them.
        script?.Stopped(QuitRequested, options.Frames);
        var shot = options.Screenshot is { } path ? Shoot(path) : ExitCodes.ExitOk;
        return script is null ? shot : System.Math.Max(shot, script.Report());
    }

    /// <summary>The game's icon read from its picture, on any thread; null without the picture.</summary>
    private static Raylib_cs.Image? LoadIcon()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "icon.png");
        return File.Exists(path) ? Raylib.LoadImage(path) : null;
    }

    /// <summary>The game's icon on the window and in the task bar; without the picture the system's own stays.</summary>
    private static void SetIcon(Raylib_cs.Image? icon)
    {
        if (icon is not { } image)
        {
            return;
        }
        if (Raylib.IsImageValid(image))
        {
            Raylib.SetWindowIcon(image);
        }
        Raylib.UnloadImage(image);
    }

    /// <summary>The game booted with its settings, and its first frame stepped with no input yet, laid out for the settings' window.</summary>
    private sealed record Started(DesktopSettings Settings, HostBoot Boot, InputFrame First, bool AdsOn, WindowTape? Tape) : IDisposable
    {
        public void Dispose() => Boot.Dispose();
    }

    private static Started BootAndStep(DesktopOptions options, DesktopSettings settings, Salvo.Game.LevelReplay? replay)
    {
        var adsOn = GameBoot.AdsOn(settings);
        var column = GameColumn.Fit(settings.WindowWidth, settings.WindowHeight, adsOn);
        var first = replay is null
            ? new InputFrame { ScreenWidth = column.Width, ScreenHeight = column.Height, ReservedBottom = column.AdStrip }
            : new InputFrame { ScreenWidth = replay.ScreenWidth, ScreenHeight = replay.ScreenHeight, ReservedBottom = replay.ReservedBottom };
        var hostOptions = replay is null ? GameBoot.Options(options, settings, settings.ResolveDataFolder()) : GameBoot.ReplayOptions(options, settings, replay);
        var boot = new HostBoot(hostOptions);
        try
        {
            // A tape starts before the first frame, which then steps as every frame of the tape does.
            var tape = replay is not null ? WindowTape.Play(boot, replay, Console.Out)
                : options.Record is { } recordFile ? WindowTape.Record(boot, recordFile, Console.Out)
                : null;
            boot.TickShown(tape is null ? 0 : HeadlessHost.FrameTime, first);
            return new Started(settings, boot, first, adsOn, tape);
        }
        catch
        {
            boot.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The frame stepped before the window was open, drawn in the column it was stepped for. A
    /// window that opened smaller than asked (a small monitor) has the game follow it from the
    /// next frame on, as after a size the game asked for.
    /// </summary>
    private void ShowSteppedFrame(InputFrame first)
    {
        fittedOnce = true;
        fittedWidth = first.ScreenWidth;
        fittedHeight = first.ScreenHeight;
        fittedStrip = first.ReservedBottom;
        var column = GameColumn.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), adsOn);
        if (column.Width != fittedWidth || column.Height != fittedHeight || column.AdStrip != fittedStrip)
        {
            refitFrames = RefitFrameLimit;
        }
        audio.Update(Runtime.Audio, 0);
        if (window.Frame(toggleFullScreen: false))
        {
            refitFrames = RefitFrameLimit;
        }
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), fittedWidth, fittedHeight);
        lastBox = box;
        DrawFrame(box);
        painters.EndFrame();
        nextFrame = Raylib.GetTime();
    }

    public void Tick()
    {
        var frame = input.Read(nextFrame);
        // A scene that loads now fits itself to the window as it is; until the next load the game keeps that shape.
        var playedScreen = Runtime.Input.Playback is { Ended: false } played ? played.NextScreen : null;
        if ((tape?.Screen ?? playedScreen) is var (tapeWidth, tapeHeight, tapeStrip))
        {
            // A replay, or a turn watched again, is laid out on the screen it was played on, whatever the window's shape now.
            (fittedOnce, fittedWidth, fittedHeight, fittedStrip) = (true, tapeWidth, tapeHeight, tapeStrip);
        }
        else if (!fittedOnce || Runtime.Scenes.IsLoadPending || refitFrames > 0)
        {
            refitFrames = System.Math.Max(0, refitFrames - 1);
            fittedOnce = true;
            var column = GameColumn.Fit(frame.ScreenWidth, frame.ScreenHeight, adsOn);
            fittedWidth = column.Width;
            fittedHeight = column.Height;
            fittedStrip = column.AdStrip;
        }
        var box = Letterbox.Fit(frame.ScreenWidth, frame.ScreenHeight, fittedWidth, fittedHeight);
        frame.PointerPosition = box.ToGame(frame.PointerPosition, frame.ScreenHeight);
        frame.ScreenWidth = fittedWidth;
        frame.ScreenHeight = fittedHeight;
        frame.ReservedBottom = fittedStrip;
        // A script plays the game by itself: where the player's attention is takes no part in it.
        frame.Unfocused = script is null && (!Raylib.IsWindowFocused() || Raylib.IsWindowMinimized());
        script?.BeforeFrame(Runtime, ref frame, fittedHeight);

        // A frame that ran late starts the count again rather than rushing the ones after it.
        var rate = Runtime.TargetFrameRate;
        nextFrame = rate > 0 ? System.Math.Max(nextFrame + 1.0 / rate, Raylib.GetTime()) : Raylib.GetTime();
        if (Runtime.Services.Get<AdSdk>() is { } sdk)
        {
            frame = ads.Route(sdk, frame, frame.ScreenWidth, frame.ScreenHeight, fittedStrip);
        }
        // Under fast-forward the game runs several whole frames; only this one is drawn.
        var seconds = tape is { Running: true } ? HeadlessHost.FrameTime : MathF.Min(Raylib.GetFrameTime(), MaxFrameSeconds);
        boot.TickShown(seconds, frame);
        audio.Update(Runtime.Audio, seconds);
        if (window.Frame(input.TakeFullScreenToggle()))
        {
            refitFrames = RefitFrameLimit;
        }

        lastBox = box;
        DrawFrame(box);
        painters.EndFrame();

        script?.AfterFrame(Runtime, seconds, hasWindow: true);
        if (script?.ScreenshotWanted is { } path && Shoot(path) != ExitCodes.ExitOk)
        {
            script.ScreenshotFailed($"the screenshot {path} could not be written");
        }
    }

    /// <summary>
    /// Straight into the window when it has the fitted shape; otherwise through a picture of that
    /// shape, letterboxed. A screenshot is read back from the finished frame before it is shown.
    /// </summary>
    private bool DrawFrame(Letterbox box, string? screenshot = null)
    {
        var saved = true;
        if (box.IsWhole)
        {
            Raylib.BeginDrawing();
            Draw();
            if (screenshot is not null)
            {
                Rlgl.DrawRenderBatchActive();
                saved = TrySave(screenshot);
            }
            Raylib.EndDrawing();
            return saved;
        }
        if (!hasLetterboxTexture || letterboxed.Texture.Width != fittedWidth || letterboxed.Texture.Height != fittedHeight)
        {
            if (hasLetterboxTexture)
            {
                Raylib.UnloadRenderTexture(letterboxed);
            }
            letterboxed = Raylib.LoadRenderTexture(fittedWidth, fittedHeight);
            hasLetterboxTexture = true;
        }
        Raylib.BeginTextureMode(letterboxed);
        Draw();
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        // Beside the game's column the window shows the scene's own background.
        var background = Runtime.Scenes.MainCamera?.BackgroundColor.WithAlpha(1f).ToRaylib() ?? Raylib_cs.Color.Black;
        Raylib.ClearBackground(background);
        // Render textures are stored bottom-up: a negative source height turns them the right way.
        Raylib.DrawTexturePro(letterboxed.Texture, new Rectangle(0, 0, fittedWidth, -fittedHeight),
            new Rectangle(box.X, box.Y, box.Width, box.Height), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        if (screenshot is not null)
        {
            Rlgl.DrawRenderBatchActive();
            saved = TrySave(screenshot);
        }
        Raylib.EndDrawing();
        return saved;
    }

    public void Quit() => quit = true;

    /// <summary>Closes what the window holds; the boot (engine, log, data), the painters and the sound device are their owner's to close.</summary>
    public void Dispose()
    {
        if (hasLetterboxTexture)
        {
            Raylib.UnloadRenderTexture(letterboxed);
        }
    }

    private void Draw()
    {
        painters.World.Draw(Runtime);
        // The strip kept for banners shows no game, also while no banner has loaded.
        AdPainter.DrawStrip(ScreenWidth, ScreenHeight, fittedStrip);
        painters.Ui.Draw(Runtime);
        if (Runtime.Services.Get<AdSdk>() is { } sdk)
        {
            ads.Draw(sdk, ScreenWidth, ScreenHeight, fittedStrip);
        }
    }

    /// <summary>The last frame is drawn once more, unchanged, and read back before it is shown.</summary>
    private int Shoot(string path)
    {
        var box = lastBox ?? Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), ScreenWidth, ScreenHeight);
        return DrawFrame(box, path) ? ExitCodes.ExitOk : ExitCodes.ExitFailed;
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
