using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Fills the hundred-balls top bar's gauge with the score's share of the target.</summary>
public sealed class TargetProgress : Behaviour
{
    public LevelFlow? Manager;
    public Image? Fill;

    private int shownScore = -1;

    protected override void Update()
    {
        // The gauge only changes with the score, which changes only when a block breaks.
        if (Manager is not null && Fill is not null && Manager.CurrentScore != shownScore)
        {
            shownScore = Manager.CurrentScore;
            Fill.FillAmount = shownScore / (float)LevelFlow.HundredBallsTarget;
        }
    }
}
