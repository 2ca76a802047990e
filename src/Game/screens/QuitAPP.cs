using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The back key quits from the menus, but only when the house-ad manager is there and shows no
/// house interstitial: the key closes a showing interstitial instead. Without the manager the
/// key does nothing here; the window's close button always quits. While one of the menu's
/// panels is open (the settings, the level selection, the exit question) the key closes that
/// panel, the way its own back button does, and the game stays.
/// </summary>
public sealed class QuitAPP : Behaviour
{
    /// <summary>The panels the key closes before it quits, each with what its own back button does.</summary>
    public List<(GameObject Panel, Action Close)> ClosesFirst { get; } = [];

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape))
        {
            return;
        }
        foreach (var (panel, close) in ClosesFirst)
        {
            if (panel.IsAlive() && panel.ActiveInHierarchy)
            {
                close();
                return;
            }
        }
        if (CP_AdsManager.cp.IsAlive() && !CP_AdsManager.cp!.InterstitialShowing())
        {
            Application.Quit();
        }
    }
}
