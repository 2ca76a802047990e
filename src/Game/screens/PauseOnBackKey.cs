using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Escape pauses the level, and resumes it from the pause dialog. A game left for another window,
/// or minimised, pauses by itself as the pause button pauses it, unless a dialog already holds it.
/// </summary>
public sealed class PauseOnBackKey : Behaviour
{
    public GamePlayManager? Manager;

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
            Manager.GamePuseFun();
            return;
        }
        if (!Input.BackPressed)
        {
            return;
        }
        if (Manager.PauseDb is { ActiveSelf: true })
        {
            Manager.ContineFun();
        }
        else if (Runtime.Game.CanTakeInput && Time.TimeScale > 0)
        {
            Manager.GamePuseFun();
        }
    }

    /// <summary>A dialog that already waits for the player: pause, a result, the rescue offer.</summary>
    private static bool DialogShowing(GamePlayManager manager) =>
        manager.PauseDb is { ActiveSelf: true }
        || manager.LevelClearDb is { ActiveSelf: true }
        || manager.LevelFailDb is { ActiveSelf: true }
        || manager.LineRemovePanelOb is { ActiveSelf: true }
        || manager.LoadFailDialog is { ActiveSelf: true }
        || manager.For100bollsClearDB is { ActiveSelf: true };
}
