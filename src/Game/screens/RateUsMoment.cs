using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// When the rate-us dialog asks: as the player comes back to the menu from a level they have
/// just cleared, a good moment to ask. The dialog's own rule then decides (not on the first
/// launch, never once rated), and it only asks where rating opens a real page.
/// </summary>
public sealed class RateUsMoment : Behaviour
{
    protected override void Start()
    {
        if (!Runtime.Game.LevelClearedSinceMenu)
        {
            return;
        }
        Runtime.Game.LevelClearedSinceMenu = false;
        if (GameLinks.Of(Runtime).StorePagesOpen)
        {
            HouseAds.Of(Runtime)?.RateUsDialog.AskIfDue();
        }
    }
}
