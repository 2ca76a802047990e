using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// On the level-clear and level-fail dialogs: the level's score and the stars it added, shown as
/// the dialog opens; the level's records are kept at that moment (its best score, and at a clear
/// the star-bar stars lit).
/// </summary>
public sealed class LevelResultNote : Behaviour
{
    private static readonly NumberLabels Scores = new("Score ");
    private static readonly NumberLabels Stars = new("+", " stars");

    public LevelFlow? Manager;
    public bool IsClear;
    public Text? ScoreText;
    public Text? StarsText;

    protected override void OnEnable()
    {
        if (Manager is null)
        {
            return;
        }
        var level = Runtime.Game.Visit.Level;
        var score = Manager.CurrentScore;
        var added = Manager.Score.StarsAdded;
        ScoreText?.Value = Scores.For(score);
        StarsText?.Value = added switch
        {
            0 => "No stars this level",
            1 => "+1 star",
            _ => Stars.For(added),
        };
        StarsText?.Color = added > 0 ? UiKit.Gold : UiKit.TextSoft;
        // A board played from its code keeps a best of its own, shown where these lines would stand
        // on its fail dialog; it adds no stars, and the level's records are the level's.
        if (Runtime.Game.Visit.PlaysBoard)
        {
            StarsText?.GameObject.SetActive(false);
            ScoreText?.GameObject.SetActive(IsClear);
            return;
        }
        LevelRecords.RecordScore(Preferences, level, score);
        if (IsClear)
        {
            LevelRecords.RecordClear(Preferences, level, StarsLit(Manager));
        }
        Preferences.Save();
    }

    /// <summary>The star-bar icons lit now: the first from the start, the others as the bar filled.</summary>
    public static int StarsLit(LevelFlow manager)
    {
        var lit = 0;
        foreach (var star in manager.Score.BarStars)
        {
            if (star is { ActiveSelf: true })
            {
                lit++;
            }
        }
        return System.Math.Max(1, lit);
    }
}
