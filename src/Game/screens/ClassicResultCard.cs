using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The classic game's result card: the turn reached, the best (or that this was it), the stars the game earned.</summary>
public sealed class ClassicResultCard : Behaviour
{
    public const string NewBestText = "New best!";

    private static readonly NumberLabels Turns = new("");
    private static readonly NumberLabels Bests = new("Best ");
    private static readonly NumberLabels Stars = new("+", " stars earned");

    public ClassicGame? Game;
    public Text? TurnText;
    public Text? BestText;
    public Text? StarsText;

    protected override void OnEnable()
    {
        if (Game is null)
        {
            return;
        }
        var outcome = Game.Finish();
        TurnText?.Value = Turns.For(outcome.Turn);
        BestText?.Value = outcome.NewBest ? NewBestText : Bests.For(outcome.Best);
        StarsText?.Value = outcome.Stars switch
        {
            0 => "No stars this game",
            1 => "+1 star earned",
            _ => Stars.For(outcome.Stars),
        };
    }
}
