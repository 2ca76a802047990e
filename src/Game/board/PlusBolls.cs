using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The extra-ball pickup: a ball that touches it sends an extra ball falling to the launcher.</summary>
public sealed class PlusBolls : Behaviour
{
    public Template? PlusBollObj;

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
            Runtime.Game.Launcher?.m_TempAmount += 1;
        }
        else
        {
            Runtime.Game.ExtraBallOnItsWay = true;
        }
        contact.GameObject.GetComponent<Ball_New>()?.MadeProgress();
        if (PlusBollObj is not null)
        {
            var falling = GameObject.Instantiate(PlusBollObj, Transform.Position);
            falling.GetComponent<PlusBollDestoryScript>()?.OnlyShows = JoinsAtTurnEnd;
        }
        GameObject.Destroy(GameObject);
    }
}
