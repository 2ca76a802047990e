using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Desktop.Tests;

/// <summary>
/// Every screen and dialog as the window lays it out, its text measured in the game's own font:
/// each label's lines stay inside the label's box and the window, and no two labels or icons
/// cover each other.
/// </summary>
[Collection(InProcessGame.Name)]
public class ScreenLayoutTests
{
    private static readonly FontMetrics Font = FontMetrics.Shipped();

    // The shapes a player's window may take, from wide to tall.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 800)]
    [InlineData(540, 1170)]
    [InlineData(640, 1024)]
    public void Every_screen_and_dialog_keeps_its_text_in_its_box_and_nothing_overlaps(int width, int height)
    {
        var faults = new List<string>();
        Menus(width, height, faults);
        LevelGame(width, height, faults);
        HundredBalls(width, height, faults);
        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + string.Join('\n', faults));
    }

    private static void Menus(int width, int height, List<string> faults)
    {
        using var host = Boot(SceneIndex.Splash, width, height);
        host.StepFrames(1);
        Check(host, "splash", null, faults);
        host.RunUntil(() => host.Runtime.Find("Consent") is not null, 120);
        host.StepFrames(1);
        Check(host, "consent", "Consent", faults);
        Tap(host, "Age Box");
        Tap(host, "Accept");
        host.RunUntil(() => host.Runtime.Find("Home") is not null, 60);
        host.Runtime.Preferences.SetInt(PlayerPreManager.SetTotalStar_Key, 12345);
        host.StepFrames(1);
        Check(host, "menu home with a five-figure balance", "Home", faults);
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
        for (var page = 0; page < 10 && host.Runtime.Find("Policy Next")!.GetComponent<Button>()!.Interactable; page++)
        {
            Tap(host, "Policy Next");
            Check(host, $"privacy policy page {page + 2}", "Privacy Panel", faults);
        }
        Tap(host, "Policy Close");
        CP_AdsManager.cp!.rateUsDB!.SetActive(true);
        host.StepFrames(1);
        Check(host, "rate-us dialog", "Rate Us Dialog", faults);
        CP_AdsManager.cp.CloseRateUsDB();
        StoreNotice.ForLink(host.Runtime, "market://details?id=com.other.game", LinkResult.NotAvailableHere);
        host.StepFrames(1);
        Check(host, "store notice", StoreNotice.ObjectName, faults);
        host.StepSeconds(StoreNotice.ShowSeconds);
        Tap(host, "Play");
        host.StepSeconds(0.5f);
        Check(host, "level selection 1-25", "Level Selection", faults);
        var next = host.Runtime.Find("Next Page")!.GetComponent<Button>()!;
        for (var page = 0; page < 60 && next.Interactable; page++)
        {
            Tap(host, "Next Page");
            host.StepSeconds(0.6f);
        }
        Assert.False(next.Interactable, "the last page was not reached");
        Check(host, "level selection 1326-1350", "Level Selection", faults);
    }

    private static void LevelGame(int width, int height, List<string> faults)
    {
        using (var host = Boot(SceneIndex.LevelGame, width, height))
        {
            host.StepFrames(2);
            Check(host, "level 1", "HUD", faults);
            Tap(host, "Pause");
            Check(host, "pause", "Pause Dialog", faults);
            Tap(host, "Resume");
            host.StepSeconds(1.2f);

            Fail(host, stars: 4);
            Check(host, "rescue offer, 4 stars", "Rescue Offer", faults);
            Tap(host, "Refuse");
            Check(host, "level fail", "Level Fail Dialog", faults);
        }
        using (var host = Boot(SceneIndex.MainMenu, width, height))
        {
            host.StepFrames(1);
            AppController.Levels = 1350;
            host.Runtime.Scenes.Load(SceneIndex.LevelGame);
            host.StepSeconds(1.5f);
            Check(host, "level 1350 with a five-figure balance", "HUD", faults, stars: 12345);
            Fail(host, stars: 12345);
            Check(host, "rescue offer of level 1350, 12345 stars", "Rescue Offer", faults);
            Tap(host, "Accept");
            Check(host, "rescue offer while the rows clear", "Rescue Offer", faults);
            host.StepSeconds(0.5f);
            GamePlayManager.IslevelClear = true;
            host.StepFrames(2);
            Check(host, "level clear of level 1350", "Level Clear Dialog", faults);
        }
        using (var host = Boot(SceneIndex.MainMenu, width, height))
        {
            host.StepFrames(1);
            host.Runtime.RegisterTemplate(LevelTemplates.For(2, () => new MemoryStream("title: T\n#  .  .\n"u8.ToArray())));
            AppController.Levels = 2;
            host.Runtime.Scenes.Load(SceneIndex.LevelGame);
            host.StepFrames(2);
            Check(host, "could-not-load dialog", "Level Load Fail Dialog", faults);
        }
    }

    private static void HundredBalls(int width, int height, List<string> faults)
    {
        using var host = Boot(SceneIndex.HundredBalls, width, height);
        host.StepSeconds(1.5f);
        Check(host, "hundred balls", "HUD", faults);

        // A volley long enough for both comfort controls to show beside the score, target and balance.
        host.PressKey(Key.Enter);
        host.StepFrames(1);
        host.PressKey(Key.Enter);
        host.StepFrames(1);
        var recall = host.Runtime.FindComponents<BallRecall>().Single();
        var speed = host.Runtime.FindComponents<VolleySpeed>().Single();
        host.RunUntil(() => VolleyControls.IsShown(recall.Control), 30 * 60);
        Assert.True(VolleyControls.IsShown(speed.Control));
        Check(host, "hundred balls with the volley controls", "HUD", faults, stars: 12345);
        GamePlayManager.Instance!.BollsDownFun();
        host.StepSeconds(1);
        GamePlayManager.Instance!.Score_Fun(1500);
        host.StepFrames(2);
        Check(host, "hundred-balls target", "Target Dialog", faults);
    }

    private static HeadlessDriver Boot(int scene, int width, int height) => new(new HostOptions
    {
        Setup = GameSetup.Register,
        ResetStaticsOf = [typeof(GameSetup).Assembly],
        StartScene = scene,
        ScreenWidth = width,
        ScreenHeight = height,
        Seed = 1,
        LogToFile = false,
    });

    /// <summary>A block reaches the bottom line with this balance in the store.</summary>
    private static void Fail(HeadlessDriver host, int stars)
    {
        host.Runtime.Preferences.SetInt(PlayerPreManager.SetTotalStar_Key, stars);
        GamePlayManager.IsLevelFail = true;
        host.StepFrames(2);
    }

    private static void Tap(HeadlessDriver host, string name)
    {
        var target = host.Runtime.Find(name) ?? throw new InvalidOperationException($"no {name} to tap");
        host.Click(target.RectTransform!.GetScreenRect().Center);
        host.StepFrames(2);
    }

    private sealed record Drawn(string Name, ScreenRect Box, Transform Parent, bool IsText);

    /// <summary>What the window draws under the named root (all of it when null), checked as a player would look at it.</summary>
    private static void Check(HeadlessDriver host, string screen, string? under, List<string> faults, int? stars = null)
    {
        if (stars is { } s)
        {
            host.Runtime.Preferences.SetInt(PlayerPreManager.SetTotalStar_Key, s);
            host.StepFrames(1);
        }
        var root = under is null ? null : (host.Runtime.Find(under) ?? throw new InvalidOperationException($"{screen}: no active {under}")).Transform;
        // In the window's drawing order, so a cover drawn over a label is known to hide it.
        var order = new List<Graphic>();
        foreach (var canvas in DrawOrder.Canvases(host.Runtime))
        {
            var graphics = new List<Graphic>();
            DrawOrder.CollectGraphics(canvas.GameObject, graphics);
            order.AddRange(graphics.Where(g => g.IsVisible && g.Color.A > 0 && (root is null || Below(g.Transform, root))));
        }
        var boxes = order.ConvertAll(g => g is Text t ? UiLayout.Place(t, CanvasOf(t).ScaleFactor, Font).Ink : UiLayout.Place((Image)g));
        var drawn = new List<Drawn>();
        for (var k = 0; k < order.Count; k++)
        {
            var graphic = order[k];
            var name = Path(graphic.Transform, root);
            if (graphic is Text text)
            {
                if (text.Value.Trim().Length == 0 || Covered(k, order, boxes))
                {
                    continue;
                }
                var box = text.Rect.GetScreenRect();
                var ink = boxes[k];
                name += $" \"{text.Value.Replace('\n', ' ')}\"";
                if (!Inside(ink, box))
                {
                    faults.Add($"{screen}: {name} runs out of its box: drawn {Show(ink)}, box {Show(box)}");
                }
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
        if (image.Rect.AnchorMin != image.Rect.AnchorMax)
        {
            return false;
        }
        var inside = new List<Graphic>();
        DrawOrder.CollectGraphics(image.GameObject, inside);
        if (inside.Any(g => g != image && g.IsVisible))
        {
            return false;
        }
        var held = 0;
        for (var j = k + 1; j < order.Count; j++)
        {
            held += Inside(boxes[j], boxes[k]) ? 1 : 0;
        }
        return held < 2;
    }

    /// <summary>A label under an opaque picture drawn after it, as a locked level's number is under its lock.</summary>
    private static bool Covered(int k, List<Graphic> order, List<ScreenRect> boxes)
    {
        for (var j = k + 1; j < order.Count; j++)
        {
            if (order[j] is Image { Color.A: >= 0.99f } && Inside(boxes[k], boxes[j]))
            {
                return true;
            }
        }
        return false;
    }

    private static Canvas CanvasOf(Graphic graphic)
    {
        for (Transform? t = graphic.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }
        throw new InvalidOperationException($"{graphic.GameObject.Name} is on no canvas");
    }

    private const float Slack = 0.5f;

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

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width - Slack && b.X < a.X + a.Width - Slack && a.Y < b.Y + b.Height - Slack && b.Y < a.Y + a.Height - Slack;

    private static string Show(ScreenRect r) => FormattableString.Invariant($"[{r.X:F0}..{r.X + r.Width:F0} x {r.Y:F0}..{r.Y + r.Height:F0}]");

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
