using System.Diagnostics;
using Raylib_cs;
using Salvo.Desktop;
using Salvo.Engine;

namespace Salvo.Bench;

/// <summary>
/// What the window's drawing costs: the flight scene drawn by the game's own renderers in a
/// 540 × 960 window, and the same scene drawn by a plain Raylib-cs loop (every box, then every
/// label, then every circle, with Raylib's own shape calls), frame by frame in turns. A frame is
/// timed from the start of its drawing to the end of Raylib's EndDrawing, which hands it to the
/// screen; the game's step between two drawn frames is not timed.
/// </summary>
internal static class Drawing
{
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>With --shots FOLDER: the frame, drawn both ways, is written there as PNG before the measurement.</summary>
    public static string? ShotFolder { get; set; }

    /// <summary>Why the scenario cannot run here, or null when it can.</summary>
    public static string? Unavailable() =>
        Startup.Unavailable() is null ? null : "draw: skipped, there is no display (run the bench under xvfb-run -a -s \"-screen 0 1280x1024x24\")";

    public static ScenarioResult Run(int balls, BenchPlan plan)
    {
        var frames = balls >= 1000 ? plan.MeasuredFramesLarge : plan.MeasuredFrames;
        using var host = Scenarios.StartVolley(balls, out _);
        // The same window the game opens, drawing as fast as it can.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Salvo bench");
        Raylib.SetTargetFPS(0);
        Rlgl.DisableBackfaceCulling();
        try
        {
            using var painters = new WindowPainters();
            var plain = new PlainPainter(painters.Fonts, painters.Textures);
            void Game() => painters.Draw(host.Runtime);
            void Plain() => plain.Draw(host.Runtime);
            if (ShotFolder is { } folder)
            {
                Shoot(host, folder, balls, Game, Plain);
            }
            plan.WarmUp(() =>
            {
                host.StepFrames(1);
                DrawFrame(Game);
                host.StepFrames(1);
                DrawFrame(Plain);
            });
            if (Diagnostics.Verbose)
            {
                Census(host.Runtime);
            }
            var game = new SampleBuilder();
            var bare = new SampleBuilder();
            for (var done = 0; done < frames; done += Scenarios.Stretch)
            {
                var n = Math.Min(Scenarios.Stretch, frames - done);
                Stretch(host, n, Game, game);
                Stretch(host, n, Plain, bare);
            }
            return new ScenarioResult("draw", balls, game.Build())
            {
                Bare = bare.Build(),
                Note = "a frame of the window's drawing; bare is a plain Raylib-cs loop drawing the same boxes, labels and circles; bytes are the drawing's, the game's steps between frames not counted",
            };
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Frames one after another, each a game step (untimed) and a drawn frame (timed, its bytes counted).</summary>
    private static void Stretch(HeadlessDriver host, int frames, Action draw, SampleBuilder into)
    {
        for (var i = 0; i < frames; i++)
        {
            host.StepFrames(1);
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            DrawFrame(draw);
            var end = Stopwatch.GetTimestamp();
            into.Bytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            into.Times.Add(Stats.Milliseconds(start, end));
        }
    }

    /// <summary>
    /// The same frame of the volley each run (the frames are stepped, not timed), so pictures of
    /// two builds can be set side by side pixel by pixel.
    /// </summary>
    private static void Shoot(HeadlessDriver host, string folder, int balls, Action game, Action plain)
    {
        host.StepFrames(30);
        foreach (var (name, draw) in new[] { ("game", game), ("plain", plain) })
        {
            Raylib.BeginDrawing();
            draw();
            Rlgl.DrawRenderBatchActive();
            var path = Path.Combine(folder, $"draw-{balls}-{name}.png");
            Console.WriteLine(Screenshot.Save(path) ? $"    written {path}" : $"    {path} could not be written");
            Raylib.EndDrawing();
        }
    }

    /// <summary>What a frame draws, by kind and shape (with --verbose).</summary>
    private static void Census(Runtime runtime)
    {
        var kinds = runtime.FindComponents<Renderer>().Where(r => r.IsVisible).GroupBy(r => r switch
        {
            SpriteRenderer { Sprite: { } s } sprite => $"{(s.Picture is null ? (sprite.ShapeOverride ?? s.Shape).ToString() : "picture")}{(s.Mark != ShapeKind.None ? "+mark" : "")}",
            SpriteRenderer => "empty sprite",
            TextRenderer t => t.Text.Contains('\n') ? "text (lines)" : "text",
            _ => r.GetType().Name,
        });
        Console.WriteLine("    world: " + string.Join(", ", kinds.Select(g => $"{g.Key} {g.Count()}")));
        var graphics = runtime.FindComponents<Graphic>().Where(g => g.IsVisible).GroupBy(g => g is Salvo.Engine.Image i ? $"image {i.ActiveSprite?.Shape}" : "text");
        Console.WriteLine("    ui: " + string.Join(", ", graphics.Select(g => $"{g.Key} {g.Count()}")));
    }

    private static void DrawFrame(Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        Raylib.EndDrawing();
    }
}
