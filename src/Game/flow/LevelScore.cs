using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The score and the star bar of one visit of a game scene: every broken block adds points and
/// fills the bar a step; a full bar lights its third star and pays its stars once.
/// </summary>
public sealed class LevelScore : Behaviour
{
    private static readonly NumberLabels Plain = new("");

    /// <summary>The score on the top bar.</summary>
    public Text? ScoreText;

    /// <summary>The player's star balance on the top bar.</summary>
    public Text? BalanceText;

    /// <summary>The hundred-balls mode's score on its target card.</summary>
    public Text? HundredScoreText;

    /// <summary>The star bar's holder: the fill image is its child 0.</summary>
    public GameObject? BarHolder;

    /// <summary>The bar's three stars, lit as it fills: at once, at half, when full.</summary>
    public GameObject?[] BarStars = new GameObject?[3];

    private int points;
    private Image? bar;

    /// <summary>The star bar: the image on child 0 of its holder.</summary>
    public Image? StarBar => bar ??= BarHolder is { } holder && holder.Transform.ChildCount > 0
        ? holder.Transform.GetChild(0).GameObject.GetComponent<Image>()
        : null;

    public int CurrentScore => points;

    /// <summary>Stars this visit added to the balance: the full star bar's, the hundred-balls target's.</summary>
    public int StarsAdded { get; private set; }

    /// <summary>The bar is full: its stars are due.</summary>
    public bool BarFull { get; set; }

    /// <summary>The full bar's stars have been paid (or were, before the game was left and taken up again).</summary>
    public bool BarPaid { get; set; }

    /// <summary>The score of a game taken up again.</summary>
    public void Restore(int score)
    {
        points = score;
        ScoreText?.Value = Plain.For(points);
    }

    public void Add(int point)
    {
        points += point;
        ScoreText?.Value = Plain.For(points);
    }

    /// <summary>Shows the balance, and lights the bar's stars as it fills; a full bar is stored as its award once.</summary>
    public void ShowBar()
    {
        BalanceText?.Value = Plain.For(PlayerProgress.GetTotalStarGainValu(Preferences));
        if (StarBar is not { } fill)
        {
            return;
        }
        if (fill.FillAmount == 0)
        {
            BarStars[0]?.SetActive(true);
        }
        if (fill.FillAmount >= 0.491f)
        {
            BarStars[1]?.SetActive(true);
        }
        if (fill.FillAmount == 1)
        {
            BarStars[2]?.SetActive(true);
            // The bar stays full for the rest of the level: the award is stored once, not every frame.
            if (PlayerProgress.GetStarGainValu(Preferences) != 3)
            {
                PlayerProgress.SetStarGainValu(Preferences, 3);
            }
            BarFull = true;
        }
    }

    /// <summary>A full bar pays its stars, once a visit.</summary>
    public void PayFullBarOnce()
    {
        if (!BarFull || BarPaid)
        {
            return;
        }
        PayStars();
        BarFull = false;
        BarPaid = true;
        Runtime.Game.Events.FillStarBar();
    }

    /// <summary>The stars of the award stored for this level join the balance.</summary>
    public void PayStars()
    {
        // A board from a code is played for its own best; the player's stars come from the levels.
        if (Runtime.Game.Visit.PlaysBoard)
        {
            return;
        }
        var award = PlayerProgress.GetStarGainValu(Preferences);
        PlayerProgress.SetTotalStarValue(Preferences, PlayerProgress.GetTotalStarGainValu(Preferences) + award);
        StarsAdded += award;
    }
}
