using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// The store writes at most once a second at the end of a frame; the moments a player would miss
/// after a crash are written at once.
/// </summary>
public sealed class ProgressSavingTests : IDisposable
{
    // Level 10 keeps the numbers written in the layout.
    private const int FixedNumbers = 10;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "salvo-saving-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("a level won")]
    [InlineData("a rescue bought")]
    [InlineData("a turn ended")]
    [InlineData("stars from a video")]
    [InlineData("a setting changed")]
    [InlineData("the consent given")]
    public void A_moment_that_matters_reaches_the_file_within_its_frame(string moment)
    {
        var inLevel = moment is "a level won" or "a rescue bought" or "a turn ended";
        using var fixture = inLevel ? BoardFixture.Start(FixedNumbers, "#1 .  .  .  .  .  .  #9", stars: 10, dataFolder: folder) : null;
        using var menu = inLevel ? null : GameHost.Boot(SceneIndex.MainMenu, dataFolder: folder);
        var host = fixture?.Host ?? menu!;
        host.StepFrames(2);
        var store = host.Runtime.Preferences;

        // A write just now: the end-of-frame writes wait a second from here, so only a write of the
        // moment itself can bring its change to the file in the few frames below.
        store.SetInt("probe", 1);
        store.Save();

        var (key, expected) = moment switch
        {
            "a level won" => WinLevel(fixture!),
            "a rescue bought" => BuyRescue(fixture!),
            "a turn ended" => EndTurn(fixture!),
            "stars from a video" => PayVideo(host),
            "a setting changed" => ChangeSetting(host),
            _ => GiveConsent(host),
        };
        host.StepFrames(1);

        Assert.Equal(expected, store.GetInt(key));
        Assert.Equal(expected, OnFile(key));
    }

    private static (string, int) WinLevel(BoardFixture f)
    {
        PlayerProgress.SetLevelNumber(f.Host.Runtime.Preferences, 3);
        f.Hit(f.Blocks.Single(b => b.scoreValue == 1));
        // The other block goes the way a line blaster would take it.
        GameObject.Destroy(f.Blocks.Single().GameObject);
        f.Host.RunUntil(() => f.Manager.Dialogs.Clear!.ActiveSelf, 30);
        return (PlayerProgress.LevelKey, 4);
    }

    private static (string, int) BuyRescue(BoardFixture f)
    {
        f.Host.Runtime.Game.LineReachedPending = true;
        f.Host.StepFrames(1);
        f.Manager.Dialogs.BuyRescue();
        return (PlayerProgress.TotalStarsKey, 0);
    }

    private static (string, int) EndTurn(BoardFixture f)
    {
        // Stars the turn earned (a full star bar adds them mid-turn), then the last ball is back.
        PlayerProgress.SetTotalStarValue(f.Host.Runtime.Preferences, 13);
        f.Launcher.VolleyDone = true;
        f.Launcher.FinishTurn();
        return (PlayerProgress.TotalStarsKey, 13);
    }

    private static (string, int) PayVideo(HeadlessDriver host)
    {
        host.Runtime.FindComponents<MainMenuAds>().Single().GivenReward();
        return (PlayerProgress.TotalStarsKey, MainMenuAds.RewardStars);
    }

    private static (string, int) ChangeSetting(HeadlessDriver host)
    {
        GameSettings.SetReducedMotion(host.Runtime.Preferences, true);
        return (GameSettings.ReducedMotionKey, 1);
    }

    private static (string, int) GiveConsent(HeadlessDriver host)
    {
        host.Runtime.FindComponents<ConsentScreen>().Single().Accept();
        return (ConsentScreen.AcceptedKey, 1);
    }

    // The file as it stands, read the way a second copy of the game reads it.
    private int OnFile(string key)
    {
        using var store = PreferenceStore.Open(folder, folderInUse: true);
        return store.GetInt(key, int.MinValue);
    }
}
