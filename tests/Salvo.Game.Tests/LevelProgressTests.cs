/*
 * Checks what a level leaves behind and tells the player: score and stars in the end dialogs, the
 * records kept in the preferences, the stars on the level selection, the tip at a level's start
 * and the notice of a full star bar. Most tests build a small board with BoardFixture, force the
 * state they need by setting the bar's fill or a pending flag, and step frames so the game reacts
 * before they read the scene. Others boot the game through GameHost, with preferences or a visit
 * set before the scene under test comes up.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class LevelProgressTests
{
    /// <summary>
    /// This level keeps the block numbers written in its layout, so a #1 block breaks at the first
    /// hit.
    /// </summary>
    private const int FixedNumbers = 10;

    /// <summary>
    /// Reads a label by its path, dialog, then "Card", then the label's name; a missing object on
    /// the way throws and so fails the test.
    /// </summary>
    private static string Text(HeadlessDriver host, string dialog, string label) =>
        host.Runtime.Find(dialog)!.Transform.Find("Card")!.Find(label)!.GameObject.GetComponent<Text>()!.Value;

    [Theory]
    // The bar's fill at the clear, the level's stars before it, the stars lit, what the level keeps, and what the dialog says of stars.
    [InlineData(0.2f, 0, 1, 1, "No stars this level")]
    [InlineData(0.6f, 0, 2, 2, "No stars this level")]
    [InlineData(1f, 0, 3, 3, "+3 stars")]
    [InlineData(0.2f, 2, 1, 2, "No stars this level")]
    public void A_clear_shows_the_score_and_the_stars_added_and_keeps_the_most_stars_lit(float fill, int before, int lit, int kept, string starsText)
    {
        // Eight blocks: the ball's break moves the bar by an eighth, less than any test fill.
        using var f = BoardFixture.Start(FixedNumbers, """
            #1 #1 #1 #1 #1 #1 #1 #1
            """);
        var store = f.Host.Runtime.Preferences;
        store.SetInt(LevelRecords.StarsKey(FixedNumbers), before);
        f.Hit(f.Blocks[0]);
        // The fill is set after the hit, so the tested value replaces the eighth that the broken
        // block brought.
        f.Manager.Score.StarBar!.FillAmount = fill;
        f.Host.StepFrames(1);
        // The blocks left are destroyed without being hit and add no score, so the dialog still
        // shows the 10 points of the one hit.
        foreach (var block in f.Blocks)
        {
            GameObject.Destroy(block.GameObject);
        }
        f.Host.RunUntil(() => f.Manager.Dialogs.Clear!.ActiveSelf, 60);

        Assert.Equal(lit, LevelResultNote.StarsLit(f.Manager));
        Assert.Equal("Score 10", Text(f.Host, "Level Clear Dialog", "Score"));
        Assert.Equal(starsText, Text(f.Host, "Level Clear Dialog", "Stars"));
        Assert.Equal(kept, LevelRecords.Stars(store, FixedNumbers));
        Assert.Equal(10, LevelRecords.BestScore(store, FixedNumbers));
        // The keys the game had before keep their meaning.
        Assert.Equal(fill == 1 ? 3 : 0, PlayerProgress.GetTotalStarGainValu(store));
    }

    [Fact]
    public void A_fail_shows_the_score_and_keeps_the_best_score_but_gives_the_level_no_stars()
    {
        // The #9 block stays on the board after the hit, so the level is not cleared before it can
        // fail.
        using var f = BoardFixture.Start(FixedNumbers, """
            #1 .  .  .  .  .  .  #9
            """);
        var store = f.Host.Runtime.Preferences;
        // The old best of 5 lies below the 10 points scored here, so the test sees the record
        // being replaced.
        store.SetInt(LevelRecords.BestScoreKey(FixedNumbers), 5);
        f.Hit(f.Blocks[0]);
        // Stands in for blocks reaching the line; the frame stepped next lets the game act on it
        // before the rescue is declined, and declining is what ends the level as failed.
        f.Host.Runtime.Game.LineReachedPending = true;
        f.Host.StepFrames(1);
        f.Manager.Dialogs.DeclineRescue();
        f.Host.StepFrames(1);

        Assert.Equal("Score 10", Text(f.Host, "Level Fail Dialog", "Score"));
        Assert.Equal("No stars this level", Text(f.Host, "Level Fail Dialog", "Stars"));
        Assert.Equal(10, LevelRecords.BestScore(store, FixedNumbers));
        Assert.Equal(0, LevelRecords.Stars(store, FixedNumbers));
    }

    [Fact]
    public void The_level_selection_shows_each_cleared_levels_best_stars_and_the_page_it_is_on()
    {
        using var host = GameHost.Boot(SceneIndex.Splash);
        var store = host.Runtime.Preferences;
        store.SetInt(ConsentScreen.AcceptedKey, 1);
        store.SetInt(PlayerProgress.LevelKey, 30);
        store.SetInt(LevelRecords.StarsKey(1), 3);
        store.SetInt(LevelRecords.StarsKey(2), 1);
        // A page holds 25 levels, so level 27 is on the second page under the button named 2 (27 -
        // 25), where its two stars are expected.
        store.SetInt(LevelRecords.StarsKey(27), 2);
        host.RunUntil(() => host.Runtime.Scenes.ActiveBuildIndex == SceneIndex.MainMenu, 60);
        host.StepFrames(2);
        host.Runtime.Find("Play")!.GetComponent<Button>()!.Click();
        host.StepFrames(2);

        Assert.Equal("1–25", host.Runtime.Find("Page Levels")!.GetComponent<Text>()!.Value);
        Assert.Equal([3, 1, 0], Lit(host, "1", "2", "3"));

        host.Runtime.FindComponents<LevelPager>().Single().NextPage();
        host.StepSeconds(1);

        // The buttons named 1, 2, 3 now stand for 26, 27, 28.
        Assert.Equal("26–50", host.Runtime.Find("Page Levels")!.GetComponent<Text>()!.Value);
        Assert.Equal([0, 2, 0], Lit(host, "1", "2", "3"));
    }

    /// <summary>How many gold stars each named level button shows; none shown counts 0.</summary>
    private static int[] Lit(HeadlessDriver host, params string[] buttons) =>
        [.. buttons.Select(name =>
        {
            var button = host.Runtime.Find(name)!.Transform;
            var stars = Enumerable.Range(0, LevelRecords.MaxStars).Select(i => button.Find($"Best Star {i}")!.GameObject).ToList();
            // A star counts only when it is both active and gold; an active star in another colour
            // is not a lit one.
            return stars.Count(s => s.ActiveSelf && s.GetComponent<Image>()!.Color == UiKit.Gold);
        })];

    [Theory]
    // The level, its tip, and whether the tip is still up after a few seconds without a shot.
    [InlineData(1, null, true)]
    [InlineData(FixedNumbers, "Bank off the walls.", false)]
    public void A_hand_made_levels_tip_shows_at_its_start_and_level_1s_until_the_first_shot(int level, string? hint, bool staysWithoutShot)
    {
        // Level 1 is booted with its own layout, hence the title "First Salvo" and a tip the test
        // spells out itself; the other case writes its tip into a fixture board titled "Test".
        using var f = level == 1
            ? BoardFixture.On(GameHost.BootLevel().host)
            : BoardFixture.Start(level, $"hint: {hint}\n#9 #9 #9 #9 #9 #9 #9 #9\n");
        var banner = f.Host.Runtime.Find("HUD")!.Transform.Find("Level Hint")!.GameObject;
        Assert.True(banner.ActiveSelf);
        Assert.Equal(level == 1 ? "First Salvo" : "Test", banner.Transform.Find("Title")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal(hint is null ? "Drag to aim, let go to\nfire the whole salvo." : hint,
            banner.Transform.Find("Hint")!.GameObject.GetComponent<Text>()!.Value);

        // One second past the banner's show time, a timed tip must be gone while that of level 1
        // still waits for a shot.
        f.Host.StepSeconds(LevelHintBanner.ShowSeconds + 1);
        Assert.Equal(staysWithoutShot, banner.ActiveSelf);

        f.Host.Shoot(f.Launcher, GameHost.FromAngle(0.3f));
        f.Host.StepFrames(2);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void A_level_without_a_tip_and_a_generated_level_show_none()
    {
        // The block disposes the first game before the second one boots.
        using (var plain = BoardFixture.Start(FixedNumbers, "#9 #9 #9 #9 #9 #9 #9 #9\n"))
        {
            Assert.False(plain.Host.Runtime.Find("HUD")!.Transform.Find("Level Hint")!.GameObject.ActiveSelf);
        }
        using var generated = GameHost.Boot(SceneIndex.MainMenu);
        generated.Runtime.Game.Visit = generated.Runtime.Game.Visit.AtLevel(60);
        generated.Runtime.LoadScene(SceneIndex.LevelGame);
        generated.StepFrames(5);
        Assert.False(generated.Runtime.Find("HUD")!.Transform.Find("Level Hint")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_star_bar_tells_what_it_is_worth_and_the_first_full_bar_says_what_stars_are_for()
    {
        var data = Directory.CreateTempSubdirectory("salvo-bar-").FullName;
        try
        {
            // Both passes use one data folder, and the fixture is disposed at the end of each. The
            // second pass therefore gets the later text only if the first notice was remembered on
            // disk.
            foreach (var expected in new[] { StarBarNote.FirstText, StarBarNote.LaterText })
            {
                using var f = BoardFixture.Start(FixedNumbers, "#1 .  .  .  .  .  .  #9\n", dataFolder: data);
                Assert.Equal("+3", f.Host.Runtime.Find("Full Bar Worth")!.GetComponent<Text>()!.Value);
                var notice = f.Host.Runtime.Find("HUD")!.Transform.Find("Star Bar Notice")!.GameObject;
                Assert.False(notice.ActiveSelf);

                f.Manager.Score.StarBar!.FillAmount = 1;
                f.Host.StepFrames(2);

                Assert.True(notice.ActiveSelf);
                Assert.Equal(expected, notice.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value);
                // The wait is measured by the first notice's show time in both passes, so the
                // later text may not stay up longer than that.
                f.Host.StepSeconds(StarBarNote.FirstShowSeconds + 0.5f);
                Assert.False(notice.ActiveSelf);
            }
        }
        finally
        {
            // Each fixture is disposed on leaving its pass, even when an assertion throws, so the
            // folder is deleted after the game has let go of it.
            Directory.Delete(data, recursive: true);
        }
    }
}
