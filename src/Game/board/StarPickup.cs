using Salvo.Engine;

namespace Salvo.Game;

/// <summary>A star on the classic board: the first ball to touch it adds one star to the balance.</summary>
public sealed class StarPickup : Behaviour
{
    public const int Stars = 1;

    /// <summary>The number a saved game gives a star already added to the balance.</summary>
    public const int PaidMark = 1;

    /// <summary>Its star is in the balance already (a shot played out again touches it for nothing).</summary>
    public bool Paid { get; set; }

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
        if (!Paid)
        {
            Paid = true;
            PlayerProgress.SetTotalStarValue(Preferences, PlayerProgress.GetTotalStarGainValu(Preferences) + Stars);
            Runtime.Game.Classic?.StarCollected(Stars);
            // The balance and the save that knows this star is paid go in one write.
            Runtime.Game.Manager?.SaveKeeper?.StarPaid(this);
        }
        if (Chime is not null)
        {
            Audio.PlayClipAtPoint(Chime, Transform.Position);
        }
        GameObject.Destroy(GameObject);
    }
}
