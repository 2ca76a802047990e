using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// When the rate-us dialog asks: as the player comes back to the menu from a level they have
/// just cleared, a good moment to ask. The dialog's own rule then decides (not on the first
/// launch, never once rated), and it only asks where rating opens a real page.
/// </summary>
public sealed class RateUsMoment : Behaviour
{
    /// <summary>A level has been cleared: the menu asks when it next starts.</summary>
    public static void LevelCleared(Runtime runtime) => Moment.Of(runtime).LevelClearedSinceMenu = true;

    protected override void Start()
    {
        var moment = Moment.Of(Runtime);
        if (!moment.LevelClearedSinceMenu)
        {
            return;
        }
        moment.LevelClearedSinceMenu = false;
        if (GameLinks.Of(Runtime).StorePagesOpen)
        {
            HouseAds.Of(Runtime)?.RateUsDialog.AskIfDue();
        }
    }

    /// <summary>What a runtime remembers between its scenes for the moment to ask.</summary>
    private sealed class Moment
    {
        public bool LevelClearedSinceMenu { get; set; }

        public static Moment Of(Runtime runtime)
        {
            if (runtime.Services.Get<Moment>() is { } moment)
            {
                return moment;
            }
            moment = new Moment();
            runtime.Services.Add(moment);
            return moment;
        }
    }
}
