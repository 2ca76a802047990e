namespace Salvo.Game;

/// <summary>
/// A volley as the player's comfort controls see it (fast-forward, bringing the balls home):
/// whatever fires balls in a scene implements it, and <see cref="VolleyControls.Add"/> puts the
/// controls on that scene's top bar.
/// </summary>
public interface IVolley
{
    /// <summary>A volley has been released and its turn is not over.</summary>
    bool BallsOut { get; }

    /// <summary>Game seconds since the release (0 while no balls are out).</summary>
    float FlightSeconds { get; }

    /// <summary>Every ball has been fired and none has been called home yet this turn.</summary>
    bool CanRecall { get; }

    /// <summary>Brings every ball still flying home; the turn then ends as if they had landed. Returns how many.</summary>
    int RecallBalls();
}
