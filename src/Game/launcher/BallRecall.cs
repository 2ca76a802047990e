using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The player's way out of a volley that will not end: some seconds into the flight, once every
/// ball is fired, a button brings the balls still out home, and the turn ends as if they had
/// landed.
/// </summary>
public sealed class BallRecall : Behaviour
{
    /// <summary>Seconds of flight before the button is offered.</summary>
    public const float OfferAfter = 8f;

    public IVolley? Volley;

    /// <summary>The button on the top bar; shown while the recall is on offer.</summary>
    public Button? Control;

    /// <summary>The volley may be called home now.</summary>
    public bool Offered => Volley is { CanRecall: true } volley && volley.FlightSeconds >= OfferAfter;

    protected override void Update() => VolleyControls.Show(Control, Offered);

    /// <summary>The top bar's button.</summary>
    public void BringBallsHome()
    {
        if (!Offered)
        {
            return;
        }
        var balls = Volley!.RecallBalls();
        Log.Write($"Balls called home: {balls}");
        VolleyControls.Show(Control, false);
    }
}
