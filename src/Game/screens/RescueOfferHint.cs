using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Tells the player on the rescue offer when the balance cannot pay for it.</summary>
public sealed class RescueOfferHint : Behaviour
{
    public Text? Hint;

    /// <summary>When set, the star balance is shown here while the offer is up.</summary>
    public Text? Balance;

    private static readonly NumberLabels Stars = new("");

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var balance = PlayerPreManager.GetTotalStarGainValu(Preferences);
        Hint?.Value = balance < GamePlayManager.RescuePrice ? "Not enough stars yet" : "";
        Balance?.Value = Stars.For(balance);
    }
}
