/*
 * Checks how the view adapts to the window's shape at three depths: the reduction of a resolution
 * to a ratio, the fitting component in a bare scene, and the real level scene. Fixture builds the
 * bare scene with known starting values, lets one frame run and exposes the results, so a test can
 * tell an adjusted value from one left alone. The tables go by width divided by height, rounded to
 * two decimals.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class ScreenFittingTests
{
    /// <summary>
    /// The camera size before fitting. A row that expects it says that the component left the
    /// camera alone, as the adjusted sizes are 7.1, 7.2 and 8.2.
    /// </summary>
    private const float Laid = 7f;

    /// <summary>A scene of its own with one fitting component: a camera, two scalers, a background and the five objects it places.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessDriver Host;
        /// <summary>
        /// This and the fields below are filled in by Build, not by the constructor's own
        /// statements, hence the null! initialisers.
        /// </summary>
        public CameraMultiResolution Fitting = null!;
        public Camera Camera = null!;
        public CanvasScaler Canvas1 = null!;
        public CanvasScaler Canvas2 = null!;
        public Image Background = null!;
        public GameObject Right = null!;

        /// <summary>
        /// The two flags select the component's menu or game behaviour; the tests set exactly one
        /// of them.
        /// </summary>
        public Fixture(int width, int height, bool menu, bool game)
        {
            Host = new HeadlessDriver(new HostOptions
            {
                Setup = r => r.RegisterScene(new SceneDefinition(0, "Fit", Build)),
                StartScene = 0,
                ScreenWidth = width,
                ScreenHeight = height,
                LogToFile = false,
            });
            void Build(Runtime runtime)
            {
                Camera = new GameObject(runtime, "Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
                Camera.OrthographicSize = Laid;
                var canvas = UiKit.Canvas(runtime, "A", 0);
                Canvas1 = canvas.GetComponent<CanvasScaler>()!;
                Canvas2 = UiKit.Canvas(runtime, "B", 1).GetComponent<CanvasScaler>()!;
                Background = UiKit.Image(canvas, "Bg", UiKit.Plain, Color.White, Vector2.Zero, Vector2.Zero, new Vector2(1080, 1920));
                GameObject Wall(string name) => new(runtime, name);
                Right = Wall("Right");
                Fitting = new GameObject(runtime, "Fit").AddComponent<CameraMultiResolution>();
                Fitting.IsMainScreen = menu;
                Fitting.IsgameScree = game;
                Fitting.gmPlayCamera = Camera;
                Fitting.canvas1 = Canvas1;
                Fitting.canvas2 = Canvas2;
                Fitting.bgimage = Background;
                Fitting.RigtBondries = Right;
                Fitting.LeftBondries = Wall("Left");
                Fitting.TopBondtries = Wall("Top");
                Fitting.BottomBondries = Wall("Bottom");
                Fitting.BallGamobject = Wall("Ball");
                // Entry i puts the right wall at x = 10 + i, so the shape index reads back from it.
                Fitting.RightPos = [.. Enumerable.Range(0, 7).Select(i => new Vector2(10 + i, 0))];
                // The other four position lists share one array of zeros, since only the right
                // wall is read back. Seven entries match the shape indices 0 to 6.
                Fitting.LeftPos = Fitting.TopPos = Fitting.BottomPos = Fitting.BallPosArr = new Vector2[7];
                // Starting halfway makes a move to either 0 or 1 visible.
                Canvas1.MatchWidthOrHeight = Canvas2.MatchWidthOrHeight = 0.5f;
            }
            Host.StepFrames(1);
        }

        /// <summary>
        /// A wall that was not placed is still at x = 0 and gives -1. A wall at x = 14 gives 14 -
        /// 10 = 4, and the lowest placed position, 10, gives index 0.
        /// </summary>
        public int ShapeIndex => Right.Transform.LocalPosition.X == 0 ? -1 : (int)Right.Transform.LocalPosition.X - 10;

        public void Dispose() => Host.Dispose();
    }

    // Width, height, then what a game scene ends with: match of both scalers (0.5 = as laid out),
    // camera size, whether the background became 960 × 1600, the shape index (-1: none).
    [Theory]
    [InlineData(800, 1280, 1f, 7.1f, false, -1)]
    [InlineData(1200, 1920, 1f, 7.1f, false, -1)]
    [InlineData(1080, 1920, 0.5f, Laid, false, -1)]
    [InlineData(1080, 2160, 0f, 7.2f, true, 0)]
    [InlineData(1080, 2340, 0f, 8.2f, true, 4)]
    [InlineData(720, 1520, 0f, 8.2f, true, 3)]
    [InlineData(1080, 2400, 0f, 8.2f, true, 6)]
    [InlineData(1080, 2220, 0f, 8.2f, true, -1)]
    [InlineData(1080, 2520, 0f, 8.2f, true, -1)]
    [InlineData(1080, 2640, 0.5f, Laid, false, -1)]
    [InlineData(768, 1024, 1f, Laid, false, 2)]
    [InlineData(480, 800, 1f, Laid, false, 5)]
    [InlineData(1000, 1500, 1f, Laid, false, -1)]
    [InlineData(1000, 1587, 1f, Laid, false, 1)]
    public void A_game_scene_follows_the_rounded_ratio(int width, int height, float match, float cameraSize, bool tallBackground, int shape)
    {
        // For example, 1080 × 2340 is 0.46: match 0, camera 8.2, the tall background and shape 4.
        // At 1080 × 2640, which is 0.41, the tall band has ended and everything stays as laid out.
        // Positions belong to particular ratios: 1000 × 1587 (0.63) has shape 1, while 1000 × 1500
        // (0.67) has none.
        using var f = new Fixture(width, height, menu: false, game: true);

        Assert.Equal(match, f.Canvas1.MatchWidthOrHeight);
        Assert.Equal(match, f.Canvas2.MatchWidthOrHeight);
        Assert.Equal(cameraSize, f.Camera.OrthographicSize);
        Assert.Equal(tallBackground ? new Vector2(960, 1600) : new Vector2(1080, 1920), f.Background.Rect.SizeDelta);
        Assert.Equal(shape, f.ShapeIndex);
        // A game scene keeps the device awake, while the menu test expects the system's own
        // setting.
        Assert.Equal(Screen.NeverSleep, f.Host.Runtime.Screen.SleepTimeout);
    }

    // The menu: only canvas1, the camera at 0.62, the background in the tall band below 0.5.
    [Theory]
    [InlineData(1080, 1920, 1f, Laid, false)]
    [InlineData(1080, 2160, 1f, Laid, false)]
    [InlineData(800, 1280, 1f, 7.1f, false)]
    [InlineData(1080, 2340, 0f, Laid, true)]
    [InlineData(1080, 2520, 0f, Laid, true)]
    [InlineData(1080, 2640, 0.5f, Laid, false)]
    [InlineData(1280, 720, 1f, Laid, false)]
    public void The_menu_follows_the_rounded_ratio(int width, int height, float match, float cameraSize, bool tallBackground)
    {
        // The same window can be treated differently here: 1080 × 2160, exactly 0.5, is tall for a
        // game scene but gets match 1 and the normal background in the menu.
        using var f = new Fixture(width, height, menu: true, game: false);

        Assert.Equal(match, f.Canvas1.MatchWidthOrHeight);
        // Still the value the fixture gave it, so the menu did not touch the second scaler.
        Assert.Equal(0.5f, f.Canvas2.MatchWidthOrHeight);
        Assert.Equal(cameraSize, f.Camera.OrthographicSize);
        Assert.Equal(tallBackground ? new Vector2(960, 1600) : new Vector2(1080, 1920), f.Background.Rect.SizeDelta);
        Assert.Equal(-1, f.ShapeIndex);
        Assert.Equal(Screen.SystemSetting, f.Host.Runtime.Screen.SleepTimeout);
    }

    [Fact]
    public void The_rounded_ratio_goes_to_the_log_as_a_bare_number()
    {
        using var f = new Fixture(800, 1280, menu: false, game: true);

        // The whole line is compared: 800 / 1280 is 0.625 and must appear as 0.62, with no text
        // around it.
        Assert.Contains(f.Host.LogLines.Lines, l => l == "0.62");
    }

    [Theory]
    [InlineData(1080, 1920, 9, 16)]
    [InlineData(1080, 2340, 6, 13)]
    [InlineData(800, 1280, 5, 8)]
    [InlineData(600, 1024, 75, 128)]
    [InlineData(480, 854, 77, 137)]
    public void A_resolution_reduces_to_its_small_whole_number_ratio(int width, int height, float x, float y)
    {
        // 1080 × 2340 divides by 180 into 6 × 13. The result need not be an exact reduction: 480 ×
        // 854 would only halve to 240 × 427, but the expected 77 × 137 is a close fraction with
        // smaller numbers (0.56204 against 0.56206).
        Assert.Equal(new Vector2(x, y), AspectRatio.GetAspectRatio(width, height));
        Assert.Equal(new Vector2(x, y), AspectRatio.GetAspectRatio(new Vector2(width, height)));
        var log = new Log();
        var lines = new CaptureLogSink();
        log.Add(lines, LogLevel.Debug);
        Assert.Equal(new Vector2(x, y), AspectRatio.GetAspectRatio(width, height, true, log));
        AspectRatio.GetAspectRatio(width, height, false, log);
        // Both calls above write to the same log, so a single matching line shows that true logs
        // the ratio and false does not.
        Assert.Single(lines.Lines, l => l.StartsWith("Aspect ratio is ", StringComparison.Ordinal) && l.EndsWith($"(Resolution: {width}x{height})", StringComparison.Ordinal));
    }

    // The level scene at the shapes a player's window is likely to take: the whole field shows
    // between the walls, and the top bar ends at the ceiling.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1080)]
    [InlineData(600, 800)]
    [InlineData(540, 1170)]
    [InlineData(640, 1024)]
    [InlineData(1080, 2520)]
    public void The_level_shows_the_whole_field_between_its_walls_at_every_shape(int width, int height)
    {
        using var host = GameHost.Boot(SceneIndex.LevelGame, width: width, height: height);
        host.StepFrames(1);
        var camera = host.Runtime.Scenes.MainCamera!;
        var left = camera.WorldToScreenPoint(new Vector3(-Playfield.WallX, 0, 0)).X;
        var right = camera.WorldToScreenPoint(new Vector3(Playfield.WallX, 0, 0)).X;
        // Each wall must be at least half a pixel inside the window and within its outer fifth. At
        // a width of 540 that is 0.5 to 108 for the left wall and 432 to 539.5 for the right.
        Assert.InRange(left, 0.5f, width * 0.2f);
        Assert.InRange(right, width * 0.8f, width - 0.5f);
        var ceiling = camera.WorldToScreenPoint(new Vector3(0, Playfield.CeilingY, 0)).Y;
        var bar = host.Runtime.Find("Top Bar")!.RectTransform!.GetScreenRect();
        // Not below zero means no gap between the ceiling and the bar's lower edge; the upper
        // limit keeps the bar from covering more of the field than the allowed overlap. The 0.01
        // absorbs rounding.
        Assert.InRange(ceiling - bar.Y, 0f, PlayfieldBars.CeilingOverlapPixels + 0.01f);
        Assert.Equal(height, bar.Y + bar.Height, 1);
    }
}
