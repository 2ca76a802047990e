using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Tells the player on the rescue offer when the balance cannot pay for it.</summary>
public sealed class RescueOfferHint : Behaviour
{
    public Text? Hint;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        Hint?.Value = PlayerPreManager.GetTotalStarGainValu(Preferences) < GamePlayManager.RescuePrice ? "Not enough stars yet" : "";
    }
}
