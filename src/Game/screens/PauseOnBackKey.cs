using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Escape pauses the level, and resumes it from the pause dialog.</summary>
public sealed class PauseOnBackKey : Behaviour
{
    public GamePlayManager? Manager;

    protected override void Update()
    {
        if (Manager is null || !Input.BackPressed)
        {
            return;
        }
        if (Manager.PauseDb is { ActiveSelf: true })
        {
            Manager.ContineFun();
        }
        else if (AppController.canTakeInput && Time.TimeScale > 0)
        {
            Manager.GamePuseFun();
        }
    }
}
