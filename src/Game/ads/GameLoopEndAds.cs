using Salvo.Engine;

namespace Salvo.Game;

/// <summary>On an object shown when a game loop ends (a result dialog): asks for an interstitial half a second later.</summary>
public sealed class GameLoopEndAds : Behaviour
{
    // Asks still to come: each showing of the dialog asks once, half a second after it.
    private int asksWaiting;

    // A level watched again ends on its dialog once more: the ad was the first time's.
    protected override void OnEnable()
    {
        if (!LevelRewatch.IsWatching(Runtime))
        {
            asksWaiting++;
            Invoke(AskForInterstitial, 0.5f);
        }
    }

    public void AskForInterstitial()
    {
        asksWaiting = System.Math.Max(0, asksWaiting - 1);
        if (!Runtime.Game.InterstitialDue)
        {
            return;
        }
        AdPlacements.ShowInterstitial(Runtime);
        Log.Write("Game Loop End");
    }

    /// <summary>
    /// The player leaves the dialog before its half second is up (Watch again reloads the scene,
    /// which would drop the waiting call): the ask it still owes is made now, once.
    /// </summary>
    public void AskNow()
    {
        if (asksWaiting == 0)
        {
            return;
        }
        CancelInvoke(AskForInterstitial);
        asksWaiting = 1;
        AskForInterstitial();
    }
}
