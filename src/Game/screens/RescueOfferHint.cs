using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Keeps the rescue offer true to the star balance while it is up: the balance as it is now, the
/// accept button switched off with a short note when the balance cannot pay (refusing is always
/// open), and once paid, the new balance and both buttons off while the bottom rows clear.
/// </summary>
public sealed class RescueOfferHint : Behaviour
{
    public static readonly Color ShortColor = Color.FromHex("#FF8A8A");
    public static readonly Color PaidColor = Color.FromHex("#2ED48A");

    public const string ShortText = "Not enough stars yet";
    public const string PaidText = "Clearing the bottom rows…";

    public Text? Hint;

    public Text? Balance;

    public Button? Accept;

    public Button? Refuse;

    private static readonly NumberLabels Stars = new("");

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var balance = PlayerProgress.GetTotalStarGainValu(Preferences);
        var paying = Runtime.Game.RescueRunning;
        var canPay = balance >= ResultDialogs.RescuePrice;
        if (Hint is not null)
        {
            Hint.Value = paying ? PaidText : canPay ? "" : ShortText;
            Hint.Color = paying ? PaidColor : ShortColor;
        }
        Balance?.Value = Stars.For(balance);
        // Paying twice in the moment the rows clear is never wanted.
        Accept?.Interactable = canPay && !paying;
        Refuse?.Interactable = !paying;
    }
}
