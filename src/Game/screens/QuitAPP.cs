using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The back key quits from the menus, but only when the house-ad manager is there and shows no
/// house interstitial: the key closes a showing interstitial instead. Without the manager the
/// key does nothing here; the window's close button always quits.
/// </summary>
public sealed class QuitAPP : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && CP_AdsManager.cp.IsAlive() && !CP_AdsManager.cp!.InterstitialShowing())
        {
            Application.Quit();
        }
    }
}
