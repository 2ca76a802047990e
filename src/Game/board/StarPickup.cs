using Salvo.Engine;

namespace Salvo.Game;

/// <summary>A star on the classic board: the first ball to touch it adds one star to the balance.</summary>
public sealed class StarPickup : Behaviour
{
    public const int Stars = 1;

    public AudioClip? Chime;

    protected override void Start()
    {
        if (GetComponent<Collider2D>() is { } collider)
        {
            collider.SharedMaterial = Runtime.Game.Manager?.BlockMaterial;
        }
    }

    protected override void OnContactBegin(Contact2D contact)
    {
        if (contact.GameObject.Tag != Tags.Ball || GameObject.IsDestroyPending)
        {
            return;
        }
        contact.GameObject.GetComponent<LaunchedBall>()?.MadeProgress();
        PlayerProgress.SetTotalStarValue(Preferences, PlayerProgress.GetTotalStarGainValu(Preferences) + Stars);
        Runtime.Game.Classic?.StarCollected(Stars);
        if (Chime is not null)
        {
            Audio.PlayClipAtPoint(Chime, Transform.Position);
        }
        GameObject.Destroy(GameObject);
    }
}
