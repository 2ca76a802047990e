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
            Invoke(nameof(Fun), 0.5f);
        }
    }

    public void Fun()
    {
        if (!Runtime.Game.InterstitialDue)
        {
            return;
        }
        UtilityAds_Cp.ShowAds_CP();
        Log.Write("Game Loop End");
    }
}
