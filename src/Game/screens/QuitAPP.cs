using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The back key quits from the menus, but only when the house-ad manager is there and shows no
/// house interstitial: the key closes a showing interstitial instead. Without the manager the
/// key does nothing here; the window's close button always quits.
/// </summary>
public sealed class QuitAPP : Behaviour
{
    /// <summary>Set by the house-ad manager while it exists: whether a house interstitial is showing now.</summary>
    public static Func<bool>? HouseInterstitialShowing;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && HouseInterstitialShowing is { } showing && !showing())
        {
            Application.Quit();
        }
    }
}
