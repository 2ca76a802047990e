using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Plays the level scene on the player's behalf: when the launcher is idle and input is
/// open it aims with the <see cref="AimPlanner"/> and drags the pointer like a player would.
/// In the window it also answers the dialogs, so a demo plays on by itself.
/// </summary>
public sealed class AutoplayBot : Behaviour
{
    private AimPlanner? planner;
    private readonly DialogPause dialogPause = new();

    public int Shots { get; private set; }

    protected override void Update()
    {
        var launcher = Runtime.Game.Launcher;
        var manager = Runtime.Game.Manager;
        if (launcher is null || manager is null)
        {
            return;
        }
        if (Runtime.Game.AutoplayHandlesDialogs && AnswerDialogs(manager))
        {
            return;
        }
        var input = Input;
        if (!launcher.CanPlay || !Runtime.Game.CanTakeInput || Runtime.Game.BallsRecalling || input.QueuedSamples > 0 || Time.TimeScale == 0)
        {
            return;
        }
        var camera = Scenes.MainCamera;
        if (camera is null)
        {
            return;
        }
        var origin = launcher.Transform.Position.XY();
        var direction = (planner ??= Planner()).Choose(origin, launcher.Stock);
        var target = camera.WorldToScreenPoint(new Vector3(origin + direction * 2.5f, 0)).XY();
        input.Queue(new PointerSample(target, Pressed: true, Held: true, Released: false));
        input.Queue(new PointerSample(target, Pressed: false, Held: true, Released: false));
        input.Queue(new PointerSample(target, Pressed: false, Held: true, Released: false));
        input.Queue(new PointerSample(target, Pressed: false, Held: false, Released: true));
        Shots++;
    }

    /// <summary>In the classic game the stock grows only by pickups: the bot goes out of its way for them.</summary>
    public const float ClassicPickupBonus = 20f;

    private AimPlanner Planner() =>
        new(Runtime, pickupBonus: Scenes.ActiveBuildIndex == SceneIndex.Classic ? ClassicPickupBonus : 0);

    private bool AnswerDialogs(LevelFlow manager)
    {
        var open = manager.Dialogs.Clear is { ActiveSelf: true } || manager.Dialogs.Fail is { ActiveSelf: true }
            || manager.Dialogs.RescueOffer is { ActiveSelf: true } || manager.LevelNotLoaded;
        var step = dialogPause.Step(open, Time.UnscaledDeltaTime);
        if (step != DialogStep.Answer)
        {
            return step == DialogStep.Reading;
        }
        if (manager.Dialogs.Clear is { ActiveSelf: true } || manager.LevelNotLoaded)
        {
            // A level that cannot be loaded is skipped, so a demo plays on.
            manager.NextLevel();
        }
        else if (manager.Dialogs.RescueOffer is { ActiveSelf: true })
        {
            AutoplayBot.AnswerRescueOffer(manager, Preferences);
        }
        else
        {
            manager.PlayAgain();
        }
        return true;
    }

    /// <summary>A bot pays for the rescue whenever it can, as a keen player would, else it takes the fail.</summary>
    internal static void AnswerRescueOffer(LevelFlow manager, PreferenceStore preferences)
    {
        if (PlayerProgress.GetTotalStarGainValu(preferences) >= ResultDialogs.RescuePrice)
        {
            manager.Dialogs.BuyRescue();
        }
        else
        {
            manager.Dialogs.DeclineRescue();
        }
    }
}
