/*
 * Walks one booted menu through consent, home, exit dialog and level selection by clicking its
 * buttons, checking the layout at each stop. The order matters, because each click needs the
 * screen that the previous one opened. `Check` measures the visible graphics in screen coordinates
 * and fails with the names of the screen and the offending element.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class MenuLayoutTests
{
    // Every screen of the menu, at the window shapes a player may pick: each visible label and
    // icon lies inside the window, and no two labels overlap.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1080)]
    [InlineData(600, 800)]
    [InlineData(540, 1170)]
    [InlineData(640, 1024)]
    public void Every_menu_screen_fits_the_window_and_its_labels_do_not_overlap(int width, int height)
    {
        using var host = GameHost.Boot(SceneIndex.MainMenu, width: width, height: height);
        host.StepFrames(1);
        Check(host, "consent");
        // Enabled by hand, so the walk doesn't depend on what would normally make the button
        // interactable.
        host.Runtime.Find("Accept")!.GetComponent<Button>()!.Interactable = true;
        host.Runtime.Find("Accept")!.GetComponent<Button>()!.Click();
        host.StepFrames(2);
        Check(host, "home");
        host.Runtime.Find("Exit")!.GetComponent<Button>()!.Click();
        host.StepFrames(2);
        // Limited to the dialog's own subtree, so labels elsewhere in the scene aren't compared
        // with its labels.
        Check(host, "exit dialog", under: "Exit Dialog");
        host.Runtime.Find("Stay")!.GetComponent<Button>()!.Click();
        host.Runtime.Find("Play")!.GetComponent<Button>()!.Click();
        host.StepFrames(2);
        Check(host, "level selection", under: "Level Selection");
    }

    private static void Check(HeadlessDriver host, string screen, string? under = null)
    {
        var root = under is null ? null : host.Runtime.Find(under)!.Transform;
        var labels = new List<(string Name, ScreenRect Rect)>();
        foreach (var graphic in host.Runtime.FindComponents<Graphic>())
        {
            if (!graphic.IsVisible || graphic.Color.A <= 0 || IsBackdrop(graphic) || (root is not null && !Below(graphic.Transform, root)))
            {
                continue;
            }
            var r = graphic.Rect.GetScreenRect();
            // Half a pixel of slack on each side absorbs rounding: in a 540 wide window a right
            // edge at 540.5 passes.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= host.ScreenWidth + 0.5f && r.Y + r.Height <= host.ScreenHeight + 0.5f,
                $"{screen}: {graphic.GameObject.Name} at {r} leaves the {host.ScreenWidth}x{host.ScreenHeight} window");
            // Empty texts must still fit the window, but have nothing to overlap with.
            if (graphic is Text { Value.Length: > 0 } text)
            {
                labels.Add((text.GameObject.Name + " \"" + text.Value + "\"", r));
            }
        }
        for (var i = 0; i < labels.Count; i++)
        {
            // Starting at i + 1 tests each pair once and never a label against itself.
            for (var j = i + 1; j < labels.Count; j++)
            {
                var (a, b) = (labels[i].Rect, labels[j].Rect);
                // Strict comparisons let labels touch: one spanning 0 to 100 and another starting
                // at 100 don't overlap.
                var overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{screen}: {labels[i].Name} overlaps {labels[j].Name}");
            }
        }
    }

    // Full-screen dims stretch over everything by design.
    private static bool IsBackdrop(Graphic graphic) => graphic.Rect.AnchorMin == System.Numerics.Vector2.Zero && graphic.Rect.AnchorMax == System.Numerics.Vector2.One;

    /// <summary>
    /// Climbs the parents until it meets the root or runs out; the root counts as below itself, so
    /// its own graphic is checked too.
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
}
