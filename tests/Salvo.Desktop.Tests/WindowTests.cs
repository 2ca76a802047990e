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
            "-a", "-s", "-screen 0 1280x1024x24",
            GameProcess.Dotnet, GameProcess.GameDll,
            "--scene", SandboxScene.BuildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--frames", "60", "--screenshot", shot, "--data-dir", data.Path,
        ],
        // A banner would cover the floor at the bottom; this run is about the scene alone, so the
        // house ads are off and the network's banner fills long after the last frame.
        new Dictionary<string, string?> { ["SALVO_Feed__MainPlistUrl"] = "", ["SALVO_Ads__FillSeconds"] = "30" });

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

    // The shapes a player's window may take: the walls frame the field, whatever the shape.
    [SkippableTheory]
    [InlineData(540, 1080)]
    [InlineData(600, 800)]
    [InlineData(540, 1170)]
    [InlineData(640, 1024)]
    public void The_level_in_a_window_of_any_shape_shows_its_walls_framing_the_field(int width, int height)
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
            "--scene", "2", "--window", size, "--frames", "40", "--screenshot", shot, "--data-dir", data.Path,
        ]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var png = File.ReadAllBytes(shot);
        Assert.Equal((width, height), PngSize(png));
        var picture = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

        using var host = new HeadlessDriver(new HostOptions
        {
            Setup = GameSetup.Register,
            ResetStaticsOf = [typeof(GameSetup).Assembly],
            StartScene = SceneIndex.LevelGame,
            ScreenWidth = width,
            ScreenHeight = height,
            LogToFile = false,
        });
        host.StepFrames(2);
        var camera = host.Runtime.Scenes.MainCamera!;
        float X(float world) => camera.WorldToScreenPoint(new Vector3(world, 0, 0)).X;
        var row = height - 1 - (int)camera.WorldToScreenPoint(new Vector3(0, -1, 0)).Y;
        var leftFace = X(-Playfield.WallX);
        var rightFace = X(Playfield.WallX);
        Assert.InRange(leftFace, 2, width / 4f);
        Assert.InRange(rightFace, width * 3 / 4f, width - 2);
        bool At(float x, Salvo.Engine.Color c) => Near(picture.Data, (row * width + (int)x) * 4, c);
        Assert.True(At(MathF.Max(0, X(-Playfield.WallX - 1)) / 2 + leftFace / 2, Art.Wall), $"{size}: no left wall");
        Assert.True(At((MathF.Min(width - 1, X(Playfield.WallX + 1)) + rightFace) / 2, Art.Wall), $"{size}: no right wall");
        Assert.True(At(leftFace + 4, Art.FieldPanel) && At(rightFace - 4, Art.FieldPanel), $"{size}: the field does not reach the walls");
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
            ResetStaticsOf = [typeof(GameSetup).Assembly],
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
