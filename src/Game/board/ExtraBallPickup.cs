using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The extra-ball pickup: a ball that touches it sends an extra ball falling to the launcher.</summary>
public sealed class ExtraBallPickup : Behaviour
{
    public Template? FallingBallTemplate;

    /// <summary>
    /// The classic game's pickups: every one a ball touches counts, however many in one turn, and
    /// its ball joins the stock when the turn ends; the ball seen falling only shows the way.
    /// </summary>
    public bool JoinsAtTurnEnd;

    protected override void Start()
    {
        if (GetComponent<Collider2D>() is { } collider)
        {
            collider.SharedMaterial = Runtime.Game.Manager?.BlockMaterial;
        }
    }

    protected override void OnContactBegin(Contact2D contact)
    {
        if (contact.GameObject.Tag != Tags.Ball || GameObject.IsDestroyPending || (Runtime.Game.ExtraBallOnItsWay && !JoinsAtTurnEnd))
        {
            return;
        }
        if (JoinsAtTurnEnd)
        {
            Runtime.Game.Launcher?.StockToAdd += 1;
        }
        else
        {
            Runtime.Game.ExtraBallOnItsWay = true;
        }
        contact.GameObject.GetComponent<LaunchedBall>()?.MadeProgress();
        if (FallingBallTemplate is not null)
        {
            var falling = GameObject.Instantiate(FallingBallTemplate, Transform.Position);
            falling.GetComponent<FallingExtraBall>()?.OnlyShows = JoinsAtTurnEnd;
        }
        GameObject.Destroy(GameObject);
    }
}
