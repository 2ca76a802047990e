using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Shows the star balance as it is now, every frame, so a purchase or a reward shows at once.</summary>
public sealed class StarBalanceLabel : Behaviour
{
    private static readonly NumberLabels Numbers = new("");

    public Text? Label;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        Label?.Value = Numbers.For(PlayerPreManager.GetTotalStarGainValu(Preferences));
    }
}
