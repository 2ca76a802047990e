using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Escape pauses the level, and resumes it from the pause dialog. A game left for another window,
/// or minimised, pauses by itself as the pause button pauses it, unless a dialog already holds it.
/// </summary>
public sealed class PauseOnBackKey : Behaviour
{
    public LevelFlow? Manager;

    private bool wasFocused = true;

    protected override void Start() => wasFocused = Application.IsFocused;

    protected override void Update()
    {
        var focused = Application.IsFocused;
        var leftNow = wasFocused && !focused;
        wasFocused = focused;
        if (Manager is null)
        {
            return;
        }
        if (leftNow && Time.TimeScale > 0 && !DialogShowing(Manager))
        {
            Manager.Dialogs.PauseGame();
            return;
        }
        if (!Input.BackPressed)
        {
            return;
        }
        if (Manager.Dialogs.Pause is { ActiveSelf: true })
        {
            Manager.Dialogs.ResumeGame();
        }
        else if (Runtime.Game.CanTakeInput && Time.TimeScale > 0)
        {
            Manager.Dialogs.PauseGame();
        }
    }

    /// <summary>A dialog that already waits for the player: pause, a result, the rescue offer.</summary>
    private static bool DialogShowing(LevelFlow manager) =>
        manager.Dialogs.Pause is { ActiveSelf: true }
        || manager.Dialogs.Clear is { ActiveSelf: true }
        || manager.Dialogs.Fail is { ActiveSelf: true }
        || manager.Dialogs.RescueOffer is { ActiveSelf: true }
        || manager.Dialogs.LoadFailure is { ActiveSelf: true }
        || manager.Dialogs.HundredTarget is { ActiveSelf: true };
}
