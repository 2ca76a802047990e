/*
 * Walks the game through its screens and measures the contrast of the text on each one. Menus,
 * Levels, Boards and HundredBalls boot games through Boot, reach a screen by taps or by setting
 * game state, and call Check there. Check rebuilds the colour behind each label by blending, back
 * to front, what WorldAt and ImageAt report at sample points, and adds a line to the shared fault
 * list when the ratio is too low. The test fails at the end with the whole list. One game is alive
 * at a time, so each host is disposed before the next boots.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Desktop.Tests;

/// <summary>
/// Every label and block number against what the window draws behind it, in both palettes and
/// both menu themes: the colours come from the sprites, tints and button looks the window uses,
/// blended as it blends them, and over a picture from the picture's mean colour under the text.
/// </summary>
[Collection(InProcessGame.Name)]
public class ContrastTests
{
    /// <summary>
    /// The lowest ratio of text to background that passes; exactly 4.5 is enough, as Check compares
    /// with less-than.
    /// </summary>
    private const float Needed = 4.5f;
    private static readonly FontMetrics Font = FontMetrics.Shipped();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_label_and_block_number_reads_at_4_5_to_1_against_what_is_drawn_behind_it(bool safePalette)
    {
        // Faults are gathered over all the screens, so that one run names each weak label instead
        // of stopping at the first.
        var faults = new List<string>();
        Menus(safePalette, faults);
        Levels(safePalette, faults);
        Boards(safePalette, faults);
        HundredBalls(safePalette, faults);
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    private static void Menus(bool safePalette, List<string> faults)
    {
        using var host = Boot(SceneIndex.Splash, safePalette);
        host.RunUntil(() => host.Runtime.Find("Consent") is not null, 120);
        host.StepFrames(1);
        Check(host, "consent", faults);
        Tap(host, "Privacy Policy");
        Check(host, "privacy policy over the consent", faults);
        Tap(host, "Policy Close");
        Tap(host, "Age Box");
        Tap(host, "Accept");
        host.RunUntil(() => host.Runtime.Find("Home") is not null, 60);
        host.StepFrames(1);
        // The names only label the faults. The game is expected to start in night, and the tap on
        // Theme at the end of the first pass brings the day.
        foreach (var theme in new[] { "night", "day" })
        {
            Check(host, $"home, {theme}", faults);
            Tap(host, "Exit");
            Check(host, $"exit dialog, {theme}", faults);
            Tap(host, "Stay");
            Tap(host, "Settings");
            Check(host, $"settings, {theme}", faults);
            Tap(host, "Close");
            Tap(host, "Privacy");
            Check(host, $"privacy policy, {theme}", faults);
            Tap(host, "Policy Next");
            Check(host, $"privacy policy page 2, {theme}", faults);
            Tap(host, "Policy Close");
            Tap(host, "Watch Video");
            Check(host, $"no video popup, {theme}", faults);
            // No tap closes the video popup; this time passes before the next dialog is opened.
            host.StepSeconds(1.1f);
            // Opened directly, without playing until the game would show it by itself.
            HouseAds.Of(host.Runtime)!.RateUsDialog.GameObject.SetActive(true);
            host.StepFrames(1);
            Check(host, $"rate-us dialog, {theme}", faults);
            HouseAds.Of(host.Runtime)!.RateUsDialog.Close();
            StoreNotice.ForLink(host.Runtime, MoreGames.PublisherPage, LinkResult.NotAvailableHere);
            host.StepFrames(1);
            Check(host, $"store notice, {theme}", faults);
            // The notice is given its full showing time before the next button is tapped.
            host.StepSeconds(StoreNotice.ShowSeconds);
            Tap(host, "Enter Code");
            host.Type("42TF-6QNG-180U");
            Tap(host, "Play Code");
            Check(host, $"board code dialog with its reason, {theme}", faults);
            Tap(host, "Close");
            Tap(host, "Play");
            host.StepSeconds(0.5f);
            Check(host, $"level selection, {theme}", faults);
            Tap(host, "Back");
            host.StepFrames(2);
            // The theme button is on the home screen, which the level selection's back button reloads.
            Tap(host, "Theme");
        }
    }

    private static void Levels(bool safePalette, List<string> faults)
    {
        // The braces end this host's life before the loop below boots another.
        using (var host = Boot(SceneIndex.LevelGame, safePalette))
        {
            host.StepSeconds(1f);
            Check(host, "level 1", faults);
            Tap(host, "Pause");
            Check(host, "pause", faults);
            Tap(host, "Resume");
            host.StepSeconds(1.2f);
            host.Runtime.Preferences.SetInt(PlayerProgress.TotalStarsKey, 40);
            // Raising the flag stands for blocks reaching the line, so no level has to be lost by
            // play; the next frames act on it and bring up the offer.
            host.Runtime.Game.LineReachedPending = true;
            host.StepFrames(2);
            Check(host, "rescue offer", faults);
            Tap(host, "Refuse");
            Check(host, "level fail", faults);
        }
        // Generated levels bring every kind of piece: steel, half-steel, halves, bombs, pickups, blasters.
        foreach (var level in new[] { 60, 300, 1200 })
        {
            using var host = Boot(SceneIndex.MainMenu, safePalette);
            host.StepFrames(1);
            host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(level);
            host.Runtime.Scenes.Load(SceneIndex.LevelGame);
            host.StepSeconds(1.5f);
            Check(host, $"level {level}", faults);
            // A turn later steel pieces have switched.
            host.PressKey(Key.Enter);
            host.StepFrames(1);
            // The frame between the two presses lets the game handle each one by itself.
            host.PressKey(Key.Enter);
            host.StepFrames(1);
            // Waits until a board step is due or the line has been reached, whichever is first,
            // and for at most 3600 frames.
            host.RunUntil(() => host.Runtime.FindComponents<BoardStepper>().Any(b => b.StepDue) || host.Runtime.Game.LineReachedPending, 60 * 60);
            host.StepSeconds(1.5f);
            Check(host, $"level {level} after a turn", faults);
            host.Runtime.Game.LevelClearPending = true;
            host.StepFrames(2);
            Check(host, $"level {level} clear", faults);
        }
    }

    private static void Boards(bool safePalette, List<string> faults)
    {
        // Cleared and failed need a game each, as a board ends only one way in a visit.
        foreach (var cleared in new[] { true, false })
        {
            using var host = Boot(SceneIndex.MainMenu, safePalette);
            host.StepFrames(1);
            // A fixed day keeps the board the same whenever the test is run.
            var day = new DateOnly(2026, 12, 25);
            host.Runtime.Game.Visit = Visit.OfBoard(BoardCode.Daily(day), day);
            host.Runtime.Scenes.Load(SceneIndex.LevelGame);
            host.StepSeconds(1.5f);
            Check(host, "the day's board", faults);
            if (cleared)
            {
                host.Runtime.Game.LevelClearPending = true;
            }
            else
            {
                // The failed screen lies behind the rescue offer, so the offer must first have its
                // frames to appear and then be refused.
                host.Runtime.Game.LineReachedPending = true;
                host.StepFrames(2);
                Tap(host, "Refuse");
            }
            host.StepFrames(2);
            Check(host, cleared ? "the day's board cleared" : "the day's board failed", faults);
            // Checked again after the tap, since copying the code can change what the screen says.
            Tap(host, "Copy Code");
            Check(host, "a board's code copied", faults);
        }
    }

    private static void HundredBalls(bool safePalette, List<string> faults)
    {
        using var host = Boot(SceneIndex.HundredBalls, safePalette);
        host.StepSeconds(1.5f);
        Check(host, "hundred balls", faults);
        // The points are added straight to the score, so the target screen comes up without a
        // volley being played.
        host.Runtime.Game.Manager!.Score.Add(1500);
        host.StepFrames(2);
        Check(host, "hundred-balls target", faults);
    }

    private static HeadlessDriver Boot(int scene, bool safePalette)
    {
        var host = new HeadlessDriver(new HostOptions
        {
            Setup = runtime =>
            {
                GameSetup.Register(runtime);
                // Set during setup, before the first frame is stepped, so the first scene is
                // already drawn in the palette under test.
                GameSettings.SetSafePalette(runtime.Preferences, safePalette);
            },
            StartScene = scene,
            ScreenWidth = 540,
            ScreenHeight = 960,
            Seed = 1,
            LogToFile = false,
        });
        host.StepFrames(1);
        return host;
    }

    private static void Tap(HeadlessDriver host, string name)
    {
        // A missing name throws, so a changed menu stops the test here instead of letting it check
        // the wrong screen.
        var target = host.Runtime.Find(name) ?? throw new InvalidOperationException($"no {name} to tap");
        host.Click(target.RectTransform!.GetScreenRect().Center);
        // Gives the click time to take effect, so callers can check the new screen at once.
        host.StepFrames(2);
    }

    /// <summary>Every label on screen now, each against the colour under it at its weakest point.</summary>
    private static void Check(HeadlessDriver host, string screen, List<string> faults)
    {
        // Both lists run from back to front, so an item's index tells what lies behind it: lower
        // indexes are drawn earlier.
        var world = WorldInOrder(host.Runtime);
        var ui = new List<(Graphic Graphic, ScreenRect Box)>();
        foreach (var canvas in DrawOrder.Canvases(host.Runtime).ToList())
        {
            var graphics = new List<Graphic>();
            DrawOrder.CollectGraphics(canvas.GameObject, graphics);
            foreach (var g in graphics.Where(g => g.IsVisible))
            {
                // A text's box is the ink of its laid-out letters, not its whole rectangle, so the
                // sample points fall where there is something to read.
                ui.Add((g, g is Text t ? UiLayout.Place(t, canvas.ScaleFactor, Font).Ink : UiLayout.Place((Image)g)));
            }
        }

        for (var k = 0; k < ui.Count; k++)
        {
            if (ui[k].Graphic is not Text text || text.Value.Trim().Length == 0 || Exempt(text) || Covered(k, ui))
            {
                continue;
            }
            var ink = ui[k].Box;
            var worst = float.MaxValue;
            // The background can change along a label, so it is sampled at three points at
            // mid-height and the worst ratio counts. Ink from x 100 with a width of 200 is sampled
            // at 140, 200 and 260.
            foreach (var share in (ReadOnlySpan<float>)[0.2f, 0.5f, 0.8f])
            {
                var point = new Vector2(ink.X + ink.Width * share, ink.Y + ink.Height / 2);
                // The interface lies over the whole world, so no renderer is left out here.
                var behind = WorldAt(host, world, point, int.MaxValue);
                // Only graphics drawn before the label are behind it. They must be blended in this
                // order, each over the result so far, or translucent panels would give the wrong
                // colour.
                for (var j = 0; j < k; j++)
                {
                    if (ui[j].Graphic is Image image && Contains(ui[j].Box, point) && ImageAt(image, ui[j].Box, point, ink) is { } colour)
                    {
                        behind = colour.Over(behind);
                    }
                }
                // The label is blended over its background too, so a half-transparent text is
                // judged by the colour that is seen.
                var label = UiRenderer.ButtonLook(text, text.Color).Over(behind);
                worst = MathF.Min(worst, Color.Contrast(label, behind));
            }
            if (worst < Needed)
            {
                faults.Add(FormattableString.Invariant($"{screen}: \"{text.Value.Replace('\n', ' ')}\" ({text.GameObject.Name}) {worst:F2}:1"));
            }
        }

        // Numbers on the board, where no panel lies over them.
        for (var k = 0; k < world.Count; k++)
        {
            if (world[k] is not TextRenderer label || label.Text.Trim().Length == 0 || label.Color.A <= 0)
            {
                continue;
            }
            var at = host.Runtime.Scenes.MainCamera!.WorldToScreenPoint(label.Transform.Position);
            var point = new Vector2(at.X, at.Y);
            // An image that is at all opaque over the number's position takes it out of this
            // check, however faint the image is.
            if (ui.Any(u => u.Graphic is Image { Color.A: > 0 } && Contains(u.Box, point)))
            {
                continue;
            }
            // Stops at the number's own index, so that pieces drawn after it do not count as its
            // background.
            var behind = WorldAt(host, world, point, k);
            var contrast = Color.Contrast(label.Color.Over(behind), behind);
            if (contrast < Needed)
            {
                faults.Add(FormattableString.Invariant($"{screen}: number \"{label.Text}\" on {label.Transform.Parent?.Parent?.GameObject.Name} {contrast:F2}:1"));
            }
        }
    }

    /// <summary>A switched-off button and its label are greyed out on purpose: a control that cannot be used need not read.</summary>
    private static bool Exempt(Text text)
    {
        // Climbs from the label through its parents, and the nearest button decides. A label
        // outside any button is not exempt.
        for (Transform? t = text.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Button>() is { } button)
            {
                return !button.Interactable;
            }
        }
        return false;
    }

    /// <summary>A label under a picture drawn after it (a locked level's number under its lock) or under the dim behind an open dialog.</summary>
    private static bool Covered(int k, List<(Graphic Graphic, ScreenRect Box)> ui)
    {
        var box = ui[k].Box;
        // A single later image must contain the whole box at an alpha of 0.6 or more; a label
        // covered in part, or by two images together, is still checked.
        for (var j = k + 1; j < ui.Count; j++)
        {
            var (g, b) = ui[j];
            if (g is Image { Color.A: >= 0.6f } && b.X <= box.X && b.Y <= box.Y && b.X + b.Width >= box.X + box.Width && b.Y + b.Height >= box.Y + box.Height)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The world's renderers in the window's order: lowest sorting order first, creation order among equals.</summary>
    private static List<Renderer> WorldInOrder(Runtime runtime)
    {
        // List.Sort does not keep equal items in order, so the position is stored with each
        // renderer and breaks ties.
        var visible = runtime.FindComponents<Renderer>().Where(r => r.IsVisible).Select((r, i) => (r, i)).ToList();
        visible.Sort((a, b) => a.r.SortingOrder != b.r.SortingOrder ? a.r.SortingOrder.CompareTo(b.r.SortingOrder) : a.i.CompareTo(b.i));
        return visible.ConvertAll(v => v.r);
    }

    /// <summary>The colour the world shows at a screen point, from the renderers drawn before <paramref name="before"/>.</summary>
    private static Color WorldAt(HeadlessDriver host, List<Renderer> world, Vector2 point, int before)
    {
        var camera = host.Runtime.Scenes.MainCamera;
        // Without a camera nothing can be projected to the screen, so plain black is the answer.
        var colour = camera?.BackgroundColor.WithAlpha(1) ?? Color.Black;
        if (camera is null)
        {
            return colour;
        }
        for (var k = 0; k < world.Count && k < before; k++)
        {
            if (world[k] is not SpriteRenderer { Sprite: { } sprite } renderer || renderer.Color.A <= 0)
            {
                continue;
            }
            var t = renderer.Transform;
            // The scale is taken without its sign, so a mirrored sprite still has a positive size
            // and a box that can contain points.
            var size = renderer.DrawSize * new Vector2(MathF.Abs(t.LossyScale.X), MathF.Abs(t.LossyScale.Y));
            // The pivot is a share of the size: a 2 × 2 sprite at (3, 4) with its pivot at (0.5,
            // 0.5) reaches from (2, 3) to (4, 5).
            var min = new Vector2(t.Position.X, t.Position.Y) - sprite.Pivot * size;
            var low = camera.WorldToScreenPoint(new Vector3(min, 0));
            var high = camera.WorldToScreenPoint(new Vector3(min + size, 0));
            var box = new ScreenRect(low.X, low.Y, high.X - low.X, high.Y - low.Y);
            // The sprite's own box is also passed as the area to average, so a picture in the
            // world counts with the mean of all of it.
            if (Contains(box, point) && SpriteAt(sprite, renderer.Color, box, point, box) is { } drawn)
            {
                colour = drawn.Over(colour);
            }
        }
        return colour;
    }

    /// <summary>
    /// Null means that nothing is drawn at the point. A bar from x 100, 200 wide and filled to
    /// 0.25, ends at 150, and points beyond it show what lies behind. An image without a sprite is
    /// a plain rectangle of its tint.
    /// </summary>
    private static Color? ImageAt(Image image, ScreenRect box, Vector2 point, ScreenRect under)
    {
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Horizontal && point.X > box.X + box.Width * image.FillAmount)
        {
            return null;
        }
        var tint = UiRenderer.ButtonLook(image, image.Color);
        return image.ActiveSprite is { } sprite ? SpriteAt(sprite, tint, box, point, under) : tint;
    }

    /// <summary>A sprite's colour at a point of its box: a picture's mean under the text, a shape's fill, or its mark in the middle.</summary>
    private static Color? SpriteAt(Sprite sprite, Color tint, ScreenRect box, Vector2 point, ScreenRect under)
    {
        if (sprite.Picture is { } picture)
        {
            return MeanUnder(picture, box, under) is { } mean ? Times(mean, tint) : null;
        }
        var middle = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        // The mark is taken to reach 0.36 of the box to each side of the middle: in a box 100
        // wide, from 14 to 86. Points further out get the fill.
        var reach = new Vector2(box.Width, box.Height) * 0.36f;
        if (sprite.Mark != ShapeKind.None && MathF.Abs(point.X - middle.X) <= reach.X && MathF.Abs(point.Y - middle.Y) <= reach.Y)
        {
            return Times(sprite.Detail ?? Color.White, tint);
        }
        return Times(sprite.Fill, tint);
    }

    /// <summary>
    /// Maps each pixel's centre to the screen and averages those inside the text's box, each
    /// channel by itself. Screen y runs upwards, so rows are flipped: in a box from 0 to 100, the
    /// first of 10 rows is at 95.
    /// </summary>
    private static Color? MeanUnder(Picture picture, ScreenRect box, ScreenRect under)
    {
        double r = 0, g = 0, b = 0, a = 0;
        var n = 0;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                // Pixel rows run from the top of the picture.
                var at = new Vector2(box.X + (x + 0.5f) / picture.Width * box.Width, box.Y + box.Height - (y + 0.5f) / picture.Height * box.Height);
                if (!Contains(under, at))
                {
                    continue;
                }
                // Four bytes to a pixel, row after row: in a picture 10 wide, x 3 and y 2 start at
                // byte 92.
                var i = (y * picture.Width + x) * 4;
                r += picture.Rgba[i];
                g += picture.Rgba[i + 1];
                b += picture.Rgba[i + 2];
                a += picture.Rgba[i + 3];
                n++;
            }
        }
        // No pixel centre under the text gives null, which also avoids dividing by zero. Bytes
        // become shares from 0 to 1.
        return n == 0 ? null : new Color((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255), (float)(a / n / 255));
    }

    /// <summary>
    /// Tinting multiplies channel by channel, alpha included, so a white tint changes nothing.
    /// </summary>
    private static Color Times(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// The edges belong to the box, so a point on a shared border is in both neighbours.
    /// </summary>
    private static bool Contains(ScreenRect box, Vector2 p) => p.X >= box.X && p.X <= box.X + box.Width && p.Y >= box.Y && p.Y <= box.Y + box.Height;
}
