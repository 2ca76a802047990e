using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The menu's Daily button: today's date (UTC) and the day's best on its label, and a tap plays
/// the day's board, the same for everyone on that date. The label follows the clock past midnight.
/// </summary>
public sealed class DailyBoardButton : Behaviour
{
    public Text? Label;
    public AudioClip? ClickSound;

    private DateOnly shownDay;
    private int shownBest = -1;

    /// <summary>The day it is now, in UTC, by the game's clock.</summary>
    public static DateOnly Today(Application application) => DateOnly.FromDateTime(application.Clock.GetUtcNow().UtcDateTime);

    /// <summary>The day's best score; 0 while the day's board has not been played.</summary>
    public static int BestOf(PreferenceStore store, DateOnly day) => store.GetInt(BoardRun.DailyBestKey(day));

    /// <summary>"Daily · 25 Dec" over "Best 1234", or "Not played yet" before the day's first game.</summary>
    public static string Caption(DateOnly day, PreferenceStore store)
    {
        var date = day.ToString("d MMM", CultureInfo.InvariantCulture);
        var key = BoardRun.DailyBestKey(day);
        var best = store.HasKey(key) ? "Best " + store.GetInt(key).ToString(CultureInfo.InvariantCulture) : "Not played yet";
        return $"Daily · {date}\n{best}";
    }

    protected override void Update()
    {
        var today = Today(Application);
        var key = BoardRun.DailyBestKey(today);
        var best = Preferences.HasKey(key) ? Preferences.GetInt(key) : -1;
        if (today == shownDay && best == shownBest)
        {
            return;
        }
        shownDay = today;
        shownBest = best;
        Label?.Value = Caption(today, Preferences);
    }

    /// <summary>Plays today's board.</summary>
    public void PlayToday()
    {
        if (ClickSound is not null)
        {
            Audio.PlayClipAtPoint(ClickSound, Transform.Position);
        }
        var today = Today(Application);
        var code = BoardCode.Daily(today);
        Log.Write($"Daily board {today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}: {code} (level {code.Level})");
        // Started from the menu, like a level of the selection: the end of its game loop may show an ad.
        Runtime.Game.InterstitialDue = true;
        Runtime.Game.Visit = Visit.OfBoard(code, today);
        Scenes.Load(SceneIndex.LevelGame);
    }
}
