using Salvo.Engine;

namespace Salvo.Game;

/// <summary>On an object shown when a game loop ends (a result dialog): asks for an interstitial half a second later.</summary>
public sealed class GameLoopEndAds : Behaviour
{
    // A level watched again ends on its dialog once more: the ad was the first time's.
    protected override void OnEnable()
    {
        if (!LevelRewatch.IsWatching(Runtime))
        {
            Invoke(AskForInterstitial, 0.5f);
        }
    }

    public void AskForInterstitial()
    {
        if (!Runtime.Game.InterstitialDue)
        {
            return;
        }
        AdPlacements.ShowInterstitial(Runtime);
        Log.Write("Game Loop End");
    }
}
