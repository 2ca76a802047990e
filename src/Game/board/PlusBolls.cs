using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The extra-ball pickup: a ball that touches it sends an extra ball falling to the launcher.</summary>
public sealed class PlusBolls : Behaviour
{
    public Template? PlusBollObj;

    protected override void Start()
    {
        if (GetComponent<Collider2D>() is { } collider)
        {
            collider.SharedMaterial = GamePlayManager.Instance?.materialcollider;
        }
    }

    protected override void OnContactBegin(Contact2D contact)
    {
        if (contact.GameObject.Tag != Tags.Ball || GamePlayManager.isBallsPlusHit)
        {
            return;
        }
        GamePlayManager.isBallsPlusHit = true;
        contact.GameObject.GetComponent<Ball_New>()?.MadeProgress();
        if (PlusBollObj is not null)
        {
            GameObject.Instantiate(PlusBollObj, Transform.Position);
        }
        GameObject.Destroy(GameObject);
    }
}
