using System.Buffers.Binary;
using System.Numerics;
using Salvo.Engine;
using Salvo.Game;
using StbImageSharp;

namespace Salvo.Desktop.Tests;

/// <summary>The real window, drawn by software GL on a virtual X display.</summary>
[Collection(InProcessGame.Name)]
public class WindowTests
{
    private const int Width = 540;
    private const int Height = 960;

    [SkippableFact]
    public void Sixty_frames_of_the_sandbox_in_a_window_make_a_540_by_960_screenshot_of_the_scene()
    {
        var xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Skip.If(xvfbRun is null, "xvfb-run is not installed (.ci/run installs it): no display to open the window on");
        using var data = new TempFolder();
        var shot = data.File("shot.png");

        var run = GameProcess.Start(xvfbRun!,
        [
            "-a", "-s", "-screen 0 1400x1400x24",
            GameProcess.Dotnet, GameProcess.GameDll,
            "--scene", SandboxScene.BuildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--frames", "60", "--screenshot", shot, "--data-dir", data.Path,
        ],
        // A banner, and the strip kept for it, would take the bottom of the window; this run is about
        // the scene alone, so no banner unit and no house ads: the scene has the whole window.
        new Dictionary<string, string?> { ["SALVO_Feed__MainPlistUrl"] = "", ["SALVO_Ads__BannerId"] = "" });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var png = File.ReadAllBytes(shot);
        Assert.Equal((Width, Height), PngSize(png));
        var picture = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        var expected = SandboxAsTheEngineHoldsIt();

        // The calm background fills most of the screen.
        var background = 0;
        for (var i = 0; i < picture.Data.Length; i += 4)
        {
            background += Near(picture.Data, i, expected.Background) ? 1 : 0;
        }
        Assert.InRange(background / (double)(Width * Height), 0.5, 0.99);

        // Every sprite on screen shows its own colour where the camera puts it: y turned the right way up, sizes kept.
        Assert.NotEmpty(expected.Sprites);
        foreach (var (name, centre, color) in expected.Sprites)
        {
            var x = (int)centre.X;
            var y = Height - 1 - (int)centre.Y;
            Assert.True(Near(picture.Data, (y * Width + x) * 4, color), $"{name} is not drawn at ({x}, {y})");
        }
    }

    // The shapes a player's window may take: the walls frame the field, whatever the shape, in the game's column above the ad strip.
    [SkippableTheory]
    [InlineData(540, 1080)]
    [InlineData(600, 800)]
    [InlineData(540, 1170)]
    [InlineData(640, 1024)]
    [InlineData(1280, 720)]
    [InlineData(400, 1000)]
    // The size kept in the settings rather than given on the command line: the window opens before
    // the settings are read, and takes their size before the game's first frame.
    [InlineData(600, 800, true)]
    [InlineData(1280, 720, true)]
    public void The_level_in_a_window_of_any_shape_shows_its_walls_framing_the_field(int width, int height, bool sizeInSettings = false)
    {
        var xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Skip.If(xvfbRun is null, "xvfb-run is not installed (.ci/run installs it): no display to open the window on");
        using var data = new TempFolder();
        var shot = data.File("shot.png");
        var size = $"{width}x{height}";

        var run = GameProcess.Start(xvfbRun!,
        [
            "-a", "-s", "-screen 0 1400x1400x24",
            GameProcess.Dotnet, GameProcess.GameDll,
            "--scene", "2", .. sizeInSettings ? Array.Empty<string>() : ["--window", size],
            "--frames", "40", "--screenshot", shot, "--data-dir", data.Path,
        ],
        sizeInSettings
            ? new Dictionary<string, string?> { ["SALVO_WindowWidth"] = $"{width}", ["SALVO_WindowHeight"] = $"{height}" }
            : null);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var png = File.ReadAllBytes(shot);
        Assert.Equal((width, height), PngSize(png));
        var picture = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

        var column = Salvo.App.GameColumn.Fit(width, height, ads: true);
        var box = Salvo.App.Letterbox.Fit(width, height, column.Width, column.Height);
        using var host = new HeadlessDriver(new HostOptions
        {
            Setup = GameSetup.Register,
            StartScene = SceneIndex.LevelGame,
            ScreenWidth = column.Width,
            ScreenHeight = column.Height,
            ReservedBottom = column.AdStrip,
            LogToFile = false,
        });
        host.StepFrames(2);
        var camera = host.Runtime.Scenes.MainCamera!;
        // Game pixels to window pixels: the column stands centred in the window at its own size.
        Assert.Equal((column.Width, column.Height), ((int)box.Width, (int)box.Height));
        float X(float world) => box.X + camera.WorldToScreenPoint(new Vector3(world, 0, 0)).X;
        var row = (int)box.Y + column.Height - 1 - (int)camera.WorldToScreenPoint(new Vector3(0, -1, 0)).Y;
        var leftFace = X(-Playfield.WallX);
        var rightFace = X(Playfield.WallX);
        Assert.InRange(leftFace, box.X + 2, box.X + column.Width / 4f);
        Assert.InRange(rightFace, box.X + column.Width * 3 / 4f, box.X + column.Width - 2);
        bool At(float x, Salvo.Engine.Color c) => Near(picture.Data, (row * width + (int)x) * 4, c);
        Assert.True(At(MathF.Max(box.X, X(-Playfield.WallX - 1)) / 2 + leftFace / 2, Art.Wall), $"{size}: no left wall");
        Assert.True(At((MathF.Min(box.X + column.Width - 1, X(Playfield.WallX + 1)) + rightFace) / 2, Art.Wall), $"{size}: no right wall");
        Assert.True(At(leftFace + 4, Art.FieldPanel) && At(rightFace - 4, Art.FieldPanel), $"{size}: the field does not reach the walls");
    }

    // Played in the real window at landscape and phone shapes, the banner sitting in its strip the whole time.
    [SkippableTheory]
    [InlineData("menu", "800x600")]
    [InlineData("menu", "1920x1080")]
    [InlineData("hundred", "800x600")]
    [InlineData("hundred", "540x960")]
    public void In_the_window_every_control_a_script_taps_answers_and_none_of_its_taps_reaches_the_banner(string part, string size)
    {
        var xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Skip.If(xvfbRun is null, "xvfb-run is not installed (.ci/run installs it): no display to open the window on");
        using var data = new TempFolder();
        var script = data.File("steps.txt");
        var menu = """
            until Consent 3
            tap "Age Box"
            tap Accept
            until Home
            wait 1.5
            tap Settings
            until "Settings Panel" 2
            tap Close
            until Home
            key Escape
            until "Exit Dialog" 1
            tap Stay
            until Home
            tap "Hundred Balls"
            expect-scene 3
            """;
        // The keyboard aims and shoots; the balls are called down in the middle of their flight.
        var hundred = """
            wait 1.5
            key Enter
            wait 0.2
            key Enter
            wait 2
            until "Balls Down" 5
            tap "Balls Down"
            wait 4
            expect-text "Balls Label" x100
            """;
        File.WriteAllText(script, part == "menu" ? menu : hundred);
        string[] scene = part == "menu" ? [] : ["--scene", "3"];

        var run = GameProcess.Start(xvfbRun!,
        [
            "-a", "-s", "-screen 0 2000x1400x24",
            GameProcess.Dotnet, GameProcess.GameDll, .. scene,
            "--window", size, "--script", script, "--data-dir", data.Path,
        ]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}\n{run.Errors}");
        Assert.Contains("steps held", run.Output, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(data.Path, "salvo.log"));
        Assert.Contains("Banner Ad Loaded..", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Banner Ad is Opening", log, StringComparison.Ordinal);
    }

    // A mouse player's drag from the field that lets go over the top bar: the first ball of the
    // volley leaves in the frame of the release. Points count from the game column's corner.
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void In_the_window_a_drag_let_go_over_the_top_bar_fires(int width, int height)
    {
        var xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Skip.If(xvfbRun is null, "xvfb-run is not installed (.ci/run installs it): no display to open the window on");
        using var data = new TempFolder();
        var column = App.GameColumn.Fit(width, height, ads: true);
        var view = column.ViewHeight;
        string At(float x, float y) => FormattableString.Invariant($"{(int)(x * column.Width)} {(int)(y * view)}");
        File.WriteAllText(data.File("steps.txt"), $"""
            until GmPlayManager
            wait 1
            expect-text "Stock Label" x80
            drag {At(0.5f, 0.72f)} {At(0.42f, LevelHud.TopBarShare / 2)} 0.3
            expect-text "Stock Label" x79
            """);

        var run = GameProcess.Start(xvfbRun!,
        [
            "-a", "-s", "-screen 0 2000x1400x24",
            GameProcess.Dotnet, GameProcess.GameDll,
            "--level", "1", "--window", $"{width}x{height}", "--script", data.File("steps.txt"), "--data-dir", data.Path,
        ]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}\n{run.Errors}");
        Assert.Contains("all 5 steps held", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_window_asked_for_larger_than_the_monitor_opens_shrunk_to_fit_it_in_its_own_shape()
    {
        var xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Skip.If(xvfbRun is null, "xvfb-run is not installed (.ci/run installs it): no display to open the window on");
        using var data = new TempFolder();
        var shot = data.File("shot.png");

        var run = GameProcess.Start(xvfbRun!,
        [
            "-a", "-s", "-screen 0 1280x1024x24",
            GameProcess.Dotnet, GameProcess.GameDll,
            "--scene", "1", "--window", "720x1280", "--frames", "20", "--screenshot", shot, "--data-dir", data.Path,
        ]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var (width, height) = PngSize(File.ReadAllBytes(shot));
        // Room is left above and below for the desktop's bars and the window's title.
        Assert.InRange(height, 800, 1024 - 100);
        Assert.InRange(width / (double)height, 720 / 1280.0 - 0.01, 720 / 1280.0 + 0.01);
    }

    [SkippableFact]
    public void The_window_is_titled_after_the_game_and_shows_its_icon()
    {
        var xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Skip.If(xvfbRun is null, "xvfb-run is not installed (.ci/run installs it): no display to open the window on");
        Skip.If(GameProcess.FindOnPath("xprop") is null || GameProcess.FindOnPath("xwininfo") is null,
            "xprop and xwininfo are not installed (.ci/run installs them): nothing can read the window's properties");
        using var data = new TempFolder();
        // The window system is asked while the game runs: its window by title, then that window's icon.
        const string Ask = """
            "$@" &
            game=$!
            for i in $(seq 100); do
              id=$(xwininfo -root -tree | awk '/"Salvo": \(/ { print $1; exit }')
              icon=$([ -n "$id" ] && xprop -id "$id" -notype 32c _NET_WM_ICON | cut -c1-40)
              case "$icon" in *=*) break ;; esac
              sleep 0.1
            done
            echo "$icon"
            wait $game
            """;

        var run = GameProcess.Start(xvfbRun!,
        [
            "-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", Ask, "sh",
            GameProcess.Dotnet, GameProcess.GameDll, "--frames", "180", "--data-dir", data.Path,
        ]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        // The icon's width and height come first: the game's own picture, 256 pixels square.
        Assert.Contains("_NET_WM_ICON = 256, 256, ", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Without_a_display_the_game_says_it_cannot_open_its_window_and_exits_1()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux runs without a display");
        using var data = new TempFolder();

        var run = GameProcess.Run(["--frames", "5", "--data-dir", data.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("cannot open its window", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>Width and height from the PNG header, which comes first in every PNG file.</summary>
    private static (int Width, int Height) PngSize(byte[] png)
    {
        Assert.True(png.AsSpan(12, 4).SequenceEqual("IHDR"u8), "not a PNG file");
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4)));
    }

    private static bool Near(byte[] rgba, int index, Salvo.Engine.Color color)
    {
        const int tolerance = 4;
        return Math.Abs(rgba[index] - color.R * 255) <= tolerance
            && Math.Abs(rgba[index + 1] - color.G * 255) <= tolerance
            && Math.Abs(rgba[index + 2] - color.B * 255) <= tolerance;
    }

    private sealed record Expectation(Salvo.Engine.Color Background, List<(string Name, Vector2 Centre, Salvo.Engine.Color Color)> Sprites);

    /// <summary>The sandbox booted headless: its camera's background, and where and in what colour each shape sits on screen.</summary>
    private static Expectation SandboxAsTheEngineHoldsIt()
    {
        using var host = new HeadlessDriver(new HostOptions
        {
            Setup = GameSetup.Register,
            StartScene = SandboxScene.BuildIndex,
            ScreenWidth = Width,
            ScreenHeight = Height,
            LogToFile = false,
        });
        host.StepFrames(60);
        var camera = host.Runtime.Scenes.MainCamera!;
        var sprites = new List<(string, Vector2, Salvo.Engine.Color)>();
        foreach (var renderer in host.Runtime.FindComponents<SpriteRenderer>())
        {
            if (!renderer.IsVisible || renderer.Sprite is not { Picture: null } sprite)
            {
                continue;
            }
            var p = camera.WorldToScreenPoint(renderer.Transform.Position);
            if (p.X >= 1 && p.X < Width - 1 && p.Y >= 1 && p.Y < Height - 1)
            {
                var c = sprite.Fill;
                var tint = renderer.Color;
                sprites.Add((renderer.GameObject.Name, new Vector2(p.X, p.Y), new Salvo.Engine.Color(c.R * tint.R, c.G * tint.G, c.B * tint.B)));
            }
        }
        return new Expectation(camera.BackgroundColor, sprites);
    }
}
