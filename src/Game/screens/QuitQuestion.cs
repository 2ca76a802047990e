using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The back key on the home screen asks before it quits, as the Exit button does: it opens the
/// exit question (where a second press closes it again and Quit quits), but only when the
/// runtime's house ads are there and show no house interstitial: the key closes a showing
/// interstitial instead. Without house ads the key does nothing here; the window's close
/// button always quits at once. While one of the menu's panels is open (the settings, the level
/// selection, the exit question) the key closes that panel, the way its own back button does.
/// Without an exit question to open the key quits.
/// </summary>
public sealed class QuitQuestion : Behaviour
{
    /// <summary>The panels the key closes before it quits, each with what its own back button does.</summary>
    public List<(GameObject Panel, Action Close)> ClosesFirst { get; } = [];

    /// <summary>Opens the exit question; the key quits only from inside it, through its Quit button.</summary>
    public Action? AskToQuit { get; set; }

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
        if (HouseAds.Of(Runtime) is { } houseAds && houseAds.IsAlive() && !houseAds.Interstitial.IsShowing)
        {
            if (AskToQuit is { } ask)
            {
                ask();
                return;
            }
            Application.Quit();
        }
    }
}
