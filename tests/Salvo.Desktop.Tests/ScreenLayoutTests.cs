/*
 * Boots the game headless at the size of the column it would get in a given window, drives it from
 * screen to screen and measures what is drawn on each. Menus, LevelGame and HundredBalls are the
 * tours; they bring up a state by tapping buttons or by setting game flags, then call Check, which
 * measures every visible graphic under a named root. Layout problems are collected in one shared
 * list and asserted at the end, so a single run reports all of them for that window shape. A
 * button or screen that cannot be found throws instead, because the later steps of a tour depend
 * on the earlier ones. Rectangles are in screen pixels from the bottom left, except where the
 * banner painter's box is compared.
 */
using Salvo.App;
using Salvo.Engine;
using Salvo.Game;
using Salvo.Sdk.Ads;

namespace Salvo.Desktop.Tests;

/// <summary>
/// Every screen and dialog as the window lays it out, its text measured in the game's own font:
/// each label's lines stay inside the label's box and the window, no two labels or icons cover
/// each other, and nothing the player reads or presses lies under the banners' strip.
/// </summary>
[Collection(InProcessGame.Name)]
public class ScreenLayoutTests
{
    /// <summary>
    /// Shared by all cases and only used to measure text in Check.
    /// </summary>
    private static readonly FontMetrics Font = FontMetrics.Shipped();

    // The shapes a player's window may take, landscape ones and phone-like ones, with ads and without.
    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1280, 720, true)]
    [InlineData(800, 600, true)]
    [InlineData(600, 800, true)]
    [InlineData(640, 1024, true)]
    [InlineData(540, 960, true)]
    [InlineData(540, 1170, true)]
    [InlineData(1080, 2340, true)]
    [InlineData(400, 1000, true)]
    [InlineData(540, 960, false)]
    [InlineData(400, 1000, false)]
    [InlineData(560, 1100, false)]
    public void Every_screen_and_dialog_keeps_its_text_in_its_box_and_nothing_overlaps_or_lies_under_a_banner(int windowWidth, int windowHeight, bool ads)
    {
        // The column is the part of the window the game gets, and its AdStrip is the height kept
        // at its bottom. All later measuring is against the column, not the window.
        var column = GameColumn.Fit(windowWidth, windowHeight, ads);
        Assert.True(column.Width <= windowWidth && column.Height <= windowHeight, $"the game's column {column} leaves the window");
        var faults = new List<string>();
        Menus(column, faults);
        LevelGame(column, faults);
        HundredBalls(column, faults);
        Assert.True(faults.Count == 0, $"{windowWidth}x{windowHeight} (game {column.Width}x{column.Height}, strip {column.AdStrip}):\n" + string.Join('\n', faults));
    }

    // A network banner of any size loaded is drawn and tapped in the strip, never over the game.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(400, 1000)]
    public void The_network_banner_fills_the_strip_kept_for_it(int windowWidth, int windowHeight)
    {
        var column = GameColumn.Fit(windowWidth, windowHeight, ads: true);
        using var sdk = new AdSdk(new AdNetworkSettings(), new SetAdClock(), _ => { }, () => column.Width);
        var wanted = AdSdk.AnchoredAdaptiveBannerSize(BannerOrientation.Portrait, sdk.SafeAreaWidth);
        // The three sizes are the one the SDK asks for, one far too wide and 250 high, and a small
        // 320 by 50. Each must end up with the same box.
        foreach (var size in new[] { wanted, new AdSize(column.Width * 2, 250), new AdSize(320, 50) })
        {
            var box = AdPainter.BannerBox(sdk.CreateBanner("banner", size, AdPosition.Bottom), column.Width, column.Height, column.AdStrip);

            // Y counts down from the top here: in a column 960 high with a strip of 60, the box
            // starts at 900 and is 60 high.
            Assert.Equal((0f, (float)(column.Height - column.AdStrip), (float)column.Width, (float)column.AdStrip), (box.X, box.Y, box.Width, box.Height));
        }
        // Filling the strip would also hold for a banner scaled down to fit, so the wanted height
        // is compared by itself.
        Assert.True(wanted.Height <= column.AdStrip, $"a {wanted.Height} px banner is squeezed into a {column.AdStrip} px strip");
    }

    /// <summary>
    /// One host walks through all the menus, so the order matters: each dialog is closed before the
    /// next is opened, and a new step has to leave the screen as the following tap expects it.
    /// </summary>
    private static void Menus(GameColumn column, List<string> faults)
    {
        using var host = Boot(SceneIndex.Splash, column);
        host.StepFrames(1);
        Check(host, "splash", null, faults);
        host.RunUntil(() => host.Runtime.Find("Consent") is not null, 120);
        host.StepFrames(1);
        Check(host, "consent", "Consent", faults);
        Tap(host, "Age Box");
        Tap(host, "Accept");
        host.RunUntil(() => host.Runtime.Find("Home") is not null, 60);
        // The balance is written to the preferences and a frame is run before measuring, so that
        // the label shows the wide number.
        host.Runtime.Preferences.SetInt(PlayerProgress.TotalStarsKey, 12345);
        host.StepFrames(1);
        Check(host, "menu home with a five-figure balance", "Home", faults);
        HouseBanner(host, faults);
        Tap(host, "Exit");
        Check(host, "exit dialog", "Exit Dialog", faults);
        Tap(host, "Stay");
        Tap(host, "Settings");
        Check(host, "settings", "Settings Panel", faults);
        // The widest values each switch and stepper shows.
        Tap(host, "Window size Switch");
        Tap(host, "Window size Switch");
        Tap(host, "Reduced motion Switch");
        Check(host, "settings with the largest window size", "Settings Panel", faults);
        Tap(host, "Close");
        Tap(host, "Privacy");
        Check(host, "privacy policy", "Privacy Panel", faults);
        // The first page was checked above, so the pass with page 0 taps once and reports page 2.
        // The limit of 10 ends the loop even if the button never turns inactive.
        for (var page = 0; page < 10 && host.Runtime.Find("Policy Next")!.GetComponent<Button>()!.Interactable; page++)
        {
            Tap(host, "Policy Next");
            Check(host, $"privacy policy page {page + 2}", "Privacy Panel", faults);
        }
        Tap(host, "Policy Close");
        // The dialog is switched on directly instead of being reached by play, and closed again
        // before the notice is raised.
        HouseAds.Of(host.Runtime)!.RateUsDialog.GameObject.SetActive(true);
        host.StepFrames(1);
        Check(host, "rate-us dialog", "Rate Us Dialog", faults);
        HouseAds.Of(host.Runtime)!.RateUsDialog.Close();
        StoreNotice.ForLink(host.Runtime, "market://details?id=com.other.game", LinkResult.NotAvailableHere);
        host.StepFrames(1);
        Check(host, "store notice", StoreNotice.ObjectName, faults);
        // Lets the notice run out its showing time before the tour goes on to Play.
        host.StepSeconds(StoreNotice.ShowSeconds);
        Tap(host, "Play");
        host.StepSeconds(0.5f);
        Check(host, "level selection 1-25", "Level Selection", faults);
        var next = host.Runtime.Find("Next Page")!.GetComponent<Button>()!;
        // At 25 levels a page, 1350 levels make 54 pages and so 53 taps; the limit of 60 leaves
        // room and still ends the loop. Only the first and last pages are measured, the last
        // having the widest numbers.
        for (var page = 0; page < 60 && next.Interactable; page++)
        {
            Tap(host, "Next Page");
            host.StepSeconds(0.6f);
        }
        // Without this, stopping at the limit would measure some middle page under the last page's
        // name.
        Assert.False(next.Interactable, "the last page was not reached");
        Check(host, "level selection 1326-1350", "Level Selection", faults);
    }

    private static void LevelGame(GameColumn column, List<string> faults)
    {
        // Starting directly in the level scene gives level 1. The later blocks start from the
        // menu, because they must set what is to be played before the scene loads.
        using (var host = Boot(SceneIndex.LevelGame, column))
        {
            host.StepFrames(2);
            Check(host, "level 1", "HUD", faults);
            Field(host, "level 1", faults);
            Tap(host, "Pause");
            Check(host, "pause", "Pause Dialog", faults);
            Tap(host, "Resume");
            host.StepSeconds(1.2f);

            Fail(host, stars: 4);
            Check(host, "rescue offer, 4 stars", "Rescue Offer", faults);
            Tap(host, "Refuse");
            Check(host, "level fail", "Level Fail Dialog", faults);
        }
        using (var host = Boot(SceneIndex.MainMenu, column))
        {
            host.StepFrames(1);
            // The visit is set before the load so that the scene opens on level 1350.
            host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(1350);
            host.Runtime.Scenes.Load(SceneIndex.LevelGame);
            host.StepSeconds(1.5f);
            Check(host, "level 1350 with a five-figure balance", "HUD", faults, stars: 12345);
            Fail(host, stars: 12345);
            Check(host, "rescue offer of level 1350, 12345 stars", "Rescue Offer", faults);
            Tap(host, "Accept");
            Check(host, "rescue offer while the rows clear", "Rescue Offer", faults);
            host.StepSeconds(0.5f);
            // The end of the level is staged by raising the flag the game acts on in a following
            // frame, so frames must run before the dialog can be measured.
            host.Runtime.Game.LevelClearPending = true;
            host.StepFrames(2);
            Check(host, "level clear of level 1350", "Level Clear Dialog", faults);
        }
        // A board ends only one way, so each ending gets a host of its own.
        foreach (var cleared in new[] { true, false })
        {
            using var host = Boot(SceneIndex.MainMenu, column);
            host.StepFrames(1);
            // This one date picks the board and also the key of its stored best; with two
            // different dates the best set below would belong to another board.
            var day = new DateOnly(2026, 12, 25);
            host.Runtime.Game.Visit = Visit.OfBoard(BoardCode.Daily(day), day);
            host.Runtime.Scenes.Load(SceneIndex.LevelGame);
            host.StepSeconds(1.5f);
            Check(host, "the day's board", "HUD", faults);
            // The stored best is lower than the 7654321 added to the score, which makes this a new
            // best, and both have seven digits to fill their labels. It must be in place before
            // the board ends.
            host.Runtime.Preferences.SetInt(BoardRun.DailyBestKey(day), 1234567);
            host.Runtime.Game.Manager!.Score.Add(7654321);
            if (cleared)
            {
                host.Runtime.Game.LevelClearPending = true;
            }
            else
            {
                // The rescue offer comes up even with a balance of 0, so it has to be refused
                // before the fail dialog appears.
                Fail(host, stars: 0);
                Tap(host, "Refuse");
            }
            host.StepFrames(2);
            Check(host, cleared ? "the day's board cleared with a new best" : "the day's board failed with a new best", cleared ? "Level Clear Dialog" : "Level Fail Dialog", faults);
        }
        using (var host = Boot(SceneIndex.MainMenu, column))
        {
            host.StepFrames(1);
            // Replaces level 2 with a board the game is expected to reject. It must be registered
            // before the load, or the scene would open normally and there would be no dialog to
            // measure.
            host.Runtime.RegisterTemplate(LevelTemplates.For(2, () => new MemoryStream("title: T\n#  .  .\n"u8.ToArray())));
            host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(2);
            host.Runtime.Scenes.Load(SceneIndex.LevelGame);
            host.StepFrames(2);
            Check(host, "could-not-load dialog", "Level Load Fail Dialog", faults);
        }
    }

    private static void HundredBalls(GameColumn column, List<string> faults)
    {
        using var host = Boot(SceneIndex.HundredBalls, column);
        host.StepSeconds(1.5f);
        Check(host, "hundred balls", "HUD", faults);
        Field(host, "hundred balls", faults);

        // A volley long enough for both comfort controls to show beside the score, target and balance.
        host.PressKey(Key.Enter);
        host.StepFrames(1);
        host.PressKey(Key.Enter);
        host.StepFrames(1);
        var recall = host.Runtime.FindComponents<BallRecall>().Single();
        var speed = host.Runtime.FindComponents<VolleySpeed>().Single();
        // Waits for the recall control only; the assert after it then demands that the speed
        // control is already showing, so that both are measured together.
        host.RunUntil(() => VolleyControls.IsShown(recall.Control), 30 * 60);
        Assert.True(VolleyControls.IsShown(speed.Control));
        Check(host, "hundred balls with the volley controls", "HUD", faults, stars: 12345);
        var ballsDown = host.Runtime.Find("Balls Down");
        if (ballsDown is null)
        {
            // Recorded as a fault instead of thrown, so the target dialog below is still checked.
            faults.Add("hundred balls: no Balls Down button while the balls are out");
        }
        // The volley is brought to its end before the score is raised; the 1500 points are what
        // bring up the target dialog.
        host.Runtime.Game.Manager!.CallBallsDown();
        host.StepSeconds(1);
        host.Runtime.Game.Manager!.Score.Add(1500);
        host.StepFrames(2);
        Check(host, "hundred-balls target", "Target Dialog", faults);
    }

    private static HeadlessDriver Boot(int scene, GameColumn column) => new(new HostOptions
    {
        Setup = GameSetup.Register,
        StartScene = scene,
        ScreenWidth = column.Width,
        ScreenHeight = column.Height,
        ReservedBottom = column.AdStrip,
        Seed = 1,
        LogToFile = false,
    });

    /// <summary>A block reaches the bottom line with this balance in the store.</summary>
    private static void Fail(HeadlessDriver host, int stars)
    {
        // The balance goes in before the flag, so that the offer is built with this number of
        // stars.
        host.Runtime.Preferences.SetInt(PlayerProgress.TotalStarsKey, stars);
        host.Runtime.Game.LineReachedPending = true;
        host.StepFrames(2);
    }

    private static void Tap(HeadlessDriver host, string name)
    {
        // A missing target stops the case at once, since the steps after it would measure the
        // wrong screen.
        var target = host.Runtime.Find(name) ?? throw new InvalidOperationException($"no {name} to tap");
        host.Click(target.RectTransform!.GetScreenRect().Center);
        // Gives the click time to take effect, so a caller can check or tap again straight away.
        host.StepFrames(2);
    }

    /// <summary>
    /// Box is the inked area for a text and the whole picture for an icon. Parent lets Check pass
    /// over icons layered in one holder.
    /// </summary>
    private sealed record Drawn(string Name, ScreenRect Box, Transform Parent, bool IsText);

    /// <summary>The strip along the bottom kept for the banners, in screen pixels from the bottom left.</summary>
    private static ScreenRect Strip(HeadlessDriver host) => new(0, 0, host.ScreenWidth, host.Runtime.Screen.ReservedBottom);

    /// <summary>A house banner that has loaded fills the strip, over the whole width, and only the strip.</summary>
    private static void HouseBanner(HeadlessDriver host, List<string> faults)
    {
        var banner = HouseAds.Of(host.Runtime)!.Banner;
        // The picture is put in directly, 640 by 100 at four bytes a pixel, so nothing has to be
        // downloaded.
        banner.Strip.GetComponent<Image>()!.Sprite = Sprite.FromPicture("banner", new Picture(640, 100, new byte[640 * 100 * 4]));
        banner.ShowStrip();
        host.StepFrames(1);
        var box = banner.Strip.RectTransform!.GetScreenRect();
        var strip = Strip(host);
        // Each lying inside the other means the two are equal to within Slack. Without ads the
        // strip has no height, and only the bottom edge is checked below.
        if (strip.Height > 0 && !(Inside(box, strip) && Inside(strip, box)))
        {
            faults.Add($"house banner: drawn {Show(box)}, the strip is {Show(strip)}");
        }
        if (strip.Height == 0 && box.Y > Slack)
        {
            faults.Add($"house banner: drawn {Show(box)}, off the bottom edge");
        }
        // Hidden again so that the banner is out of the way for the rest of the tour.
        banner.Strip.SetActive(false);
        host.StepFrames(1);
    }

    /// <summary>The whole playfield is in view, from wall to wall and from the top bar down to below the floor, and none of it under the strip.</summary>
    private static void Field(HeadlessDriver host, string screen, List<string> faults)
    {
        var camera = host.Runtime.Scenes.MainCamera!;
        // Two opposite corners, the left wall at the floor and the right wall at the ceiling, are
        // projected to the screen and span the rectangle of the field.
        var left = camera.WorldToScreenPoint(new System.Numerics.Vector3(-Playfield.WallX, Playfield.FloorY, 0));
        var right = camera.WorldToScreenPoint(new System.Numerics.Vector3(Playfield.WallX, Playfield.CeilingY, 0));
        var field = new ScreenRect(left.X, left.Y, right.X - left.X, right.Y - left.Y);
        // The visible area begins above the reserved strip and is ViewHeight high, so one test
        // catches both a cut-off field and one that runs under the banners.
        if (!Inside(field, new ScreenRect(0, host.Runtime.Screen.ReservedBottom, host.ScreenWidth, host.Runtime.Screen.ViewHeight)))
        {
            faults.Add($"{screen}: the field {Show(field)} is cut off or runs under the strip {Show(Strip(host))}");
        }
    }

    /// <summary>What the window draws under the named root (all of it when null), checked as a player would look at it.</summary>
    private static void Check(HeadlessDriver host, string screen, string? under, List<string> faults, int? stars = null)
    {
        if (stars is { } s)
        {
            host.Runtime.Preferences.SetInt(PlayerProgress.TotalStarsKey, s);
            host.StepFrames(1);
        }
        // Only graphics below this root are measured, so whatever lies behind an open dialog
        // causes no overlaps. Asking for a root that is not there throws, as the screen was never
        // reached.
        var root = under is null ? null : (host.Runtime.Find(under) ?? throw new InvalidOperationException($"{screen}: no active {under}")).Transform;
        // In the window's drawing order, so a cover drawn over a label is known to hide it.
        var order = new List<Graphic>();
        foreach (var canvas in DrawOrder.Canvases(host.Runtime))
        {
            var graphics = new List<Graphic>();
            DrawOrder.CollectGraphics(canvas.GameObject, graphics);
            order.AddRange(graphics.Where(g => g.IsVisible && g.Color.A > 0 && (root is null || Below(g.Transform, root))));
        }
        // Runs parallel to order: boxes[k] belongs to order[k], and a higher index is drawn later.
        // Covered and IsIcon rely on both.
        var boxes = order.ConvertAll(g => g is Text t ? UiLayout.Place(t, CanvasOf(t).ScaleFactor, Font).Ink : UiLayout.Place((Image)g));
        var strip = Strip(host);
        for (var k = 0; k < order.Count; k++)
        {
            var graphic = order[k];
            // The strip only matters for non-empty texts and for buttons; backdrops may run
            // beneath it. Canvases marked as covering the strip are exempt. This pass does not ask
            // whether a label is covered, so a hidden one under the strip is reported too.
            var readOrPressed = graphic is Text { Value.Length: > 0 } || graphic.GameObject.GetComponent<Button>() is not null;
            if (readOrPressed && !CanvasOf(graphic).CoversReservedStrip && strip.Height > 0 && Overlap(boxes[k], strip))
            {
                faults.Add($"{screen}: {Path(graphic.Transform, root)} {Show(boxes[k])} lies under the banners' strip {Show(strip)}");
            }
        }
        var drawn = new List<Drawn>();
        for (var k = 0; k < order.Count; k++)
        {
            var graphic = order[k];
            var name = Path(graphic.Transform, root);
            if (graphic is Text text)
            {
                // Blank labels and labels hidden by a later picture are left out, since the player
                // sees nothing there that could overflow or collide.
                if (text.Value.Trim().Length == 0 || Covered(k, order, boxes))
                {
                    continue;
                }
                var box = text.Rect.GetScreenRect();
                var ink = boxes[k];
                // Line breaks become spaces so that each fault stays on one line of the report.
                name += $" \"{text.Value.Replace('\n', ' ')}\"";
                if (!Inside(ink, box))
                {
                    faults.Add($"{screen}: {name} runs out of its box: drawn {Show(ink)}, box {Show(box)}");
                }
                // This overload tests against the whole window and adds the fault itself.
                Inside(ink, host, screen, name, faults);
                drawn.Add(new Drawn(name, ink, graphic.Transform.Parent!, true));
            }
            else if (graphic is Image image && IsIcon(k, order, boxes))
            {
                Inside(boxes[k], host, screen, name, faults);
                drawn.Add(new Drawn(name, boxes[k], graphic.Transform.Parent!, false));
            }
        }
        for (var i = 0; i < drawn.Count; i++)
        {
            // Starting at i + 1 compares each pair once and nothing with itself.
            for (var j = i + 1; j < drawn.Count; j++)
            {
                var (a, b) = (drawn[i], drawn[j]);
                // Icons of one holder are layered on purpose: a star over its slot, a bar's fill over its track.
                if (!a.IsText && !b.IsText && a.Parent == b.Parent)
                {
                    continue;
                }
                if (Overlap(a.Box, b.Box))
                {
                    faults.Add($"{screen}: {a.Name} {Show(a.Box)} overlaps {b.Name} {Show(b.Box)}");
                }
            }
        }
    }

    /// <summary>
    /// A picture that stands for itself: not a backdrop or band, not a card, button or panel that
    /// other things are drawn inside.
    /// </summary>
    private static bool IsIcon(int k, List<Graphic> order, List<ScreenRect> boxes)
    {
        var image = (Image)order[k];
        // Anchors that differ mean the picture stretches with its parent, as backdrops and bands
        // do.
        if (image.Rect.AnchorMin != image.Rect.AnchorMax)
        {
            return false;
        }
        var inside = new List<Graphic>();
        DrawOrder.CollectGraphics(image.GameObject, inside);
        // A picture with other visible graphics among its descendants is a holder, such as a
        // button with its label.
        if (inside.Any(g => g != image && g.IsVisible))
        {
            return false;
        }
        var held = 0;
        for (var j = k + 1; j < order.Count; j++)
        {
            // Counts what is drawn later and lies within this picture, whoever its parent is. One
            // such item still leaves it an icon; with two it is taken for a panel.
            held += Inside(boxes[j], boxes[k]) ? 1 : 0;
        }
        return held < 2;
    }

    /// <summary>A label under an opaque picture drawn after it, as a locked level's number is under its lock.</summary>
    private static bool Covered(int k, List<Graphic> order, List<ScreenRect> boxes)
    {
        for (var j = k + 1; j < order.Count; j++)
        {
            // The picture must be almost fully opaque and hold the whole ink of the label. A
            // half-transparent shade or a partial cover does not hide it, so such a label is still
            // checked.
            if (order[j] is Image { Color.A: >= 0.99f } && Inside(boxes[k], boxes[j]))
            {
                return true;
            }
        }
        return false;
    }

    private static Canvas CanvasOf(Graphic graphic)
    {
        // Starts at the graphic's own object and goes up, so the nearest canvas wins.
        for (Transform? t = graphic.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }
        throw new InvalidOperationException($"{graphic.GameObject.Name} is on no canvas");
    }

    /// <summary>
    /// Half a pixel of tolerance, so that rounding in the layout is not reported as a fault.
    /// </summary>
    private const float Slack = 0.5f;

    /// <summary>
    /// The tolerance widens the outer box: in one from 0 to 100, an inner edge at 100.5 passes and
    /// one at 100.6 does not.
    /// </summary>
    private static bool Inside(ScreenRect inner, ScreenRect outer) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack
        && inner.X + inner.Width <= outer.X + outer.Width + Slack && inner.Y + inner.Height <= outer.Y + outer.Height + Slack;

    private static void Inside(ScreenRect box, HeadlessDriver host, string screen, string name, List<string> faults)
    {
        if (!Inside(box, new ScreenRect(0, 0, host.ScreenWidth, host.ScreenHeight)))
        {
            faults.Add($"{screen}: {name} {Show(box)} leaves the window");
        }
    }

    /// <summary>
    /// Here the tolerance lets boxes touch: if one ends at 100, a neighbour starting at 99.5 is
    /// clear of it and one starting at 99 overlaps. Both axes must overlap.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width - Slack && b.X < a.X + a.Width - Slack && a.Y < b.Y + b.Height - Slack && b.Y < a.Y + a.Height - Slack;

    /// <summary>
    /// Prints left..right x bottom..top in whole pixels, the same under any system language.
    /// </summary>
    private static string Show(ScreenRect r) => FormattableString.Invariant($"[{r.X:F0}..{r.X + r.Width:F0} x {r.Y:F0}..{r.Y + r.Height:F0}]");

    /// <summary>
    /// The root counts as below itself, so a graphic on the root object is measured too.
    /// </summary>
    private static bool Below(Transform t, Transform root)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Joins the object names from just under the root down to the graphic. The root's own name is
    /// left out, so a graphic on the root gives an empty path; with no root the path starts at the
    /// topmost object.
    /// </summary>
    private static string Path(Transform t, Transform? root)
    {
        var parts = new List<string>();
        for (Transform? p = t; p is not null && p != root; p = p.Parent)
        {
            parts.Add(p.GameObject.Name);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }
}
