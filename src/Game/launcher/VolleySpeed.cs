using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Fast-forward for a long volley. After a few seconds of flight the game runs twice as fast,
/// on a long one four times; the player may pick the speed on the top bar, and holding Space
/// runs it at the fastest. The speed is asked of the host as whole frames per shown frame
/// (<see cref="Application.FramesPerShownFrame"/>), so the game plays out exactly as at 1×;
/// the time scale stays pause's alone.
/// </summary>
public sealed class VolleySpeed : Behaviour
{
    public const int Fast = 2;
    public const int Fastest = 4;

    /// <summary>Seconds of flight after which the game runs at <see cref="Fast"/> by itself.</summary>
    public const float FastAfter = 3f;

    /// <summary>Seconds of flight after which the game runs at <see cref="Fastest"/> by itself.</summary>
    public const float FastestAfter = 10f;

    private static readonly string[] Labels = ["▶▶ 1×", "▶▶ 2×", "", "▶▶ 4×"];

    public IVolley? Volley;

    /// <summary>The speed control on the top bar; shown while balls are out.</summary>
    public Button? Control;

    public Text? Label;

    private int chosen;
    private bool wasOut;
    private bool spaceHeld;

    /// <summary>The speed asked for in this frame.</summary>
    public int Speed { get; private set; } = 1;

    /// <summary>The speed the player picked for this volley; 0 while the game picks.</summary>
    public int Chosen => chosen;

    protected override void Update()
    {
        var ballsOut = Volley is { BallsOut: true };
        VolleyControls.Show(Control, ballsOut);
        if (!ballsOut)
        {
            chosen = 0;
            spaceHeld = false;
            wasOut = false;
            Apply(1);
            return;
        }
        // The Space press that fired the volley is not a request to speed it up: only a press
        // made while the balls were already out counts, for as long as it is held.
        if (wasOut && Input.KeyPressed(Key.Space))
        {
            spaceHeld = true;
        }
        spaceHeld &= Input.KeyHeld(Key.Space);
        wasOut = true;
        var speed = spaceHeld ? Fastest : Planned();
        Apply(Time.TimeScale > 0 ? speed : 1);
    }

    /// <summary>The top bar's button: the next speed, 1× → 2× → 4× → 1×, for the rest of this volley.</summary>
    public void ChangeSpeed()
    {
        if (Volley is not { BallsOut: true })
        {
            return;
        }
        chosen = Planned() switch
        {
            1 => Fast,
            Fast => Fastest,
            _ => 1,
        };
        Apply(chosen);
    }

    protected override void OnDisable() => Apply(1);

    /// <summary>The player's pick, or the game's own by the seconds of flight when fast-forward is on.</summary>
    private int Planned()
    {
        if (chosen != 0)
        {
            return chosen;
        }
        if (Volley is null || !GameSettings.FastForward(Preferences))
        {
            return 1;
        }
        var seconds = Volley.FlightSeconds;
        return seconds >= FastestAfter ? Fastest : seconds >= FastAfter ? Fast : 1;
    }

    private void Apply(int speed)
    {
        Speed = speed;
        Application.FramesPerShownFrame = speed;
        Label?.Value = Labels[speed - 1];
    }
}
