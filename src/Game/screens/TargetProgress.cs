using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Fills the hundred-balls top bar's gauge with the score's share of the target.</summary>
public sealed class TargetProgress : Behaviour
{
    public GamePlayManager? Manager;
    public Image? Fill;

    protected override void Update()
    {
        if (Manager is not null && Fill is not null)
        {
            Fill.FillAmount = Manager.CurrentScore / (float)GamePlayManager.HundredBallsTarget;
        }
    }
}
