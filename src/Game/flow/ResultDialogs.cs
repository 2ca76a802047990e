using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The dialogs over the board of a game scene: the pause, the rescue offer when a block reaches
/// the line, the fail and clear dialogs, the hundred-balls target and the load failure, with the
/// pause's and the rescue's buttons.
/// </summary>
public sealed class ResultDialogs : Behaviour
{
    public const int RescuePrice = 10;

    private static readonly NumberLabels Plain = new("");

    public GameObject? Pause;
    public GameObject? Clear;
    public GameObject? Fail;
    public GameObject? RescueOffer;
    public GameObject? HundredTarget;

    /// <summary>Shown instead of the board when the level's layout cannot be read.</summary>
    public GameObject? LoadFailure;
    public Text? LoadFailureText;

    /// <summary>The level's number on the clear dialog.</summary>
    public Text? ClearLevelText;

    /// <summary>The level's number on the rescue offer.</summary>
    public Text? RescueLevelText;

    /// <summary>The star balance on the rescue offer.</summary>
    public Text? RescueBalanceText;

    /// <summary>The area whose blocks a rescue clears, shown while it runs.</summary>
    public GameObject? LineRemovalArea;

    public AudioClip? ClickSound;

    public LevelFlow? Flow;

    /// <summary>The rescue offer (or the fail dialog after it) is up for the line reached this time.</summary>
    public bool RescueOfferShown { get; set; }

    /// <summary>A dialog is up over the board: pause, rescue offer, fail, clear or the hundred-balls target.</summary>
    public bool AnyOpen =>
        Pause is { ActiveSelf: true } || RescueOffer is { ActiveSelf: true } || Fail is { ActiveSelf: true }
        || Clear is { ActiveSelf: true } || HundredTarget is { ActiveSelf: true };

    protected override void Start()
    {
        if (Scenes.ActiveBuildIndex != SceneIndex.HundredBalls)
        {
            RescueBalanceText?.Value = Plain.For(PlayerProgress.GetTotalStarGainValu(Preferences));
        }
    }

    /// <summary>A block has reached the line: input closes and the rescue is offered, once for this time.</summary>
    public void OfferRescueWhenLineReached()
    {
        if (!Runtime.Game.LineReachedPending || RescueOfferShown)
        {
            return;
        }
        Runtime.Game.CanTakeInput = false;
        RescueOffer?.SetActive(true);
        LineRemovalArea?.SetActive(true);
        RescueOfferShown = true;
        Runtime.Game.LineReachedPending = false;
        RescueLevelText?.Value = Plain.For(Runtime.Game.Visit.Level);
        Runtime.Game.Events.ReachLine();
    }

    public void PauseGame()
    {
        Runtime.Game.CanTakeInput = false;
        Click();
        Pause?.SetActive(true);
        Time.TimeScale = 0;
    }

    public void ResumeGame()
    {
        Click();
        Pause?.SetActive(false);
        Runtime.Game.CanTakeInput = false;
        Time.TimeScale = 1;
        Invoke(OpenInput, 1f);
    }

    private void OpenInput() => Runtime.Game.CanTakeInput = true;

    /// <summary>The rescue: 10 stars clear the blocks in the line-removal area; without them the level is failed.</summary>
    public void BuyRescue()
    {
        if (PlayerProgress.GetTotalStarGainValu(Preferences) >= RescuePrice)
        {
            PlayerProgress.SetTotalStarValue(Preferences, PlayerProgress.GetTotalStarGainValu(Preferences) - RescuePrice);
            // Stars spent are written at once with the save that knows they were, so a crash cannot give them back or take them twice.
            Flow?.SaveKeeper?.RescuePaid();
            Preferences.Save();
            RunPaidRescue();
        }
        else
        {
            Runtime.Game.LineReachedPending = false;
            RescueOffer?.SetActive(false);
            RescueOfferShown = true;
            Runtime.Game.RescueRunning = false;
            ShowFail();
            Flow?.ClearShown = false;
        }
    }

    /// <summary>The rescue, paid for: the bottom rows clear and play goes on (a game continued after paying runs it at once).</summary>
    public void RunPaidRescue()
    {
        RescueOfferShown = true;
        LineRemovalArea?.SetActive(true);
        Runtime.Game.RescueRunning = true;
        Block.WakeAll(Runtime);
        Flow?.ClearShown = false;
        Invoke(FinishRescue, 0.2f);
    }

    /// <summary>The offer is turned down: the level is failed.</summary>
    public void DeclineRescue()
    {
        RescueOffer?.SetActive(false);
        ShowFail();
    }

    /// <summary>The level is lost: the fail dialog, the board's best, and the end of its save, written at once.</summary>
    public void ShowFail()
    {
        Fail?.SetActive(true);
        BoardRun.RecordScore(Runtime.Game.Visit, Preferences, Flow?.Score?.CurrentScore ?? 0);
        Flow?.SaveKeeper?.LevelOver();
        Preferences.Save();
        Runtime.Game.Events.FailLevel();
    }

    private void FinishRescue()
    {
        Flow?.SaveKeeper?.RescueOver();
        Runtime.Game.CanTakeInput = true;
        RescueOffer?.SetActive(false);
        Runtime.Game.RescueRunning = false;
        LineRemovalArea?.SetActive(false);
        RescueOfferShown = false;
        Flow?.ClearShown = false;
        Runtime.Game.LineReachedPending = false;
    }

    /// <summary>Shows that the level's layout could not be read, and tells the host.</summary>
    public void ShowLoadFailure(int level)
    {
        Runtime.Game.CanTakeInput = false;
        LoadFailureText?.Value = $"Level {Plain.For(level)}\ncould not be loaded";
        LoadFailure?.SetActive(true);
        Application.ReportLoadFailure(LevelResult.NotLoaded(level).ToString());
    }

    private void Click()
    {
        if (ClickSound is not null)
        {
            Audio.PlayClipAtPoint(ClickSound, Flow is { } flow ? flow.Transform.Position : Transform.Position);
        }
    }
}
