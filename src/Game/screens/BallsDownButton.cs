using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Shows the balls-down button while balls of the chain are out, through the head ball's panel calls.</summary>
public sealed class BallsDownButton : Behaviour
{
    public Ball? Head;

    protected override void Update()
    {
        if (Head is null)
        {
            return;
        }
        var shown = Head.PushDownPanel is { ActiveSelf: true };
        var wanted = Head.TurnInPlay && !Runtime.Game.BallsRecalling;
        if (wanted && !shown)
        {
            Head.ShowBallsDown();
        }
        else if (!wanted && shown)
        {
            Head.HideBallsDown();
        }
    }
}
