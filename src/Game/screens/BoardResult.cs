using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The part of a clear or fail dialog that a board from a code, or the day's board, adds: the
/// board's best (and whether this game set it) and the "Copy code" button, which puts the code on
/// the clipboard for a friend to play and says so on its label for a moment.
/// </summary>
public sealed class BoardResult : Behaviour
{
    public const float CopiedSeconds = 1.5f;
    public const string CopyText = "Copy code";
    public const string CopiedText = "Copied!";

    private static readonly NumberLabels Best = new("Best ");
    private static readonly NumberLabels NewBest = new("New best: ");

    public Text? BestLabel;
    public Text? CopyLabel;
    public AudioClip? ClickSound;

    private int bestBefore;

    protected override void OnEnable()
    {
        // The dialog opens before the game's score is kept as the best: what stood before it is read here.
        bestBefore = Runtime.Game.Visit.BestKey is { } key ? Preferences.GetInt(key) : 0;
        CopyLabel?.Value = CopyText;
    }

    protected override void LateUpdate()
    {
        if (Runtime.Game.Visit.BestKey is not { } key || BestLabel is null)
        {
            return;
        }
        var best = Preferences.GetInt(key);
        var score = Runtime.Game.Manager.IsAlive() ? Runtime.Game.Manager!.CurrentScore : 0;
        BestLabel.Value = score > bestBefore && score >= best ? NewBest.For(score) : Best.For(best);
    }

    public void CopyCode()
    {
        if (ClickSound is not null)
        {
            Audio.PlayClipAtPoint(ClickSound, Transform.Position);
        }
        if (Runtime.Game.Visit.Board is not { } code)
        {
            return;
        }
        Application.Clipboard.SetText(code.ToString());
        Log.Write($"Board code copied: {code}");
        CopyLabel?.Value = CopiedText;
        CancelInvoke(CopyShown);
        Invoke(CopyShown, CopiedSeconds);
    }

    public void CopyShown() => CopyLabel?.Value = CopyText;
}
