using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Draws the launcher's aim line from the launcher to the finger while the player aims; the
/// launcher itself only colours it. A refused aim cannot be missed: the line turns solid, red and
/// wide, the dots dim to red, and a "Too low" cue shows by the launcher.
/// </summary>
public sealed class AimLine : Behaviour
{
    /// <summary>Width of the line, in world units, while the aim is refused.</summary>
    public const float RefusedWidth = 0.1f;

    public const string RefusedText = "Too low";

    public static readonly Color RefusedDot = Color.FromHex("#FF6B6B59");

    /// <summary>Shown while the aim is refused.</summary>
    public TextRenderer? Cue;

    private BallLauncher? launcher;
    private LineRenderer? line;
    private float width;
    private float dash;
    private bool refused;

    protected override void Start()
    {
        launcher = GetComponent<BallLauncher>();
        line = GetComponent<LineRenderer>();
        if (line is not null)
        {
            line.PositionCount = 2;
            line.Enabled = false;
            width = line.StartWidth;
            dash = line.DashLength;
        }
        Cue?.Text = RefusedText;
        Cue?.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (launcher is null || line is null)
        {
            return;
        }
        var aiming = launcher.CanPlay && launcher.IsAiming;
        line.Enabled = aiming;
        var refusedNow = aiming && !BallLauncher.IsAllowed(launcher.AimEnd - launcher.AimStart);
        if (aiming)
        {
            line.SetPosition(0, launcher.AimStart);
            line.SetPosition(1, launcher.AimEnd);
        }
        Cue?.Enabled = refusedNow;
        if (refusedNow == refused)
        {
            return;
        }
        refused = refusedNow;
        line.StartWidth = line.EndWidth = refused ? RefusedWidth : width;
        line.DashLength = refused ? 0 : dash;
        foreach (var dot in launcher.AimDots)
        {
            if (dot?.GetComponent<SpriteRenderer>() is { } sprite)
            {
                sprite.Color = refused ? RefusedDot : Art.Dot;
            }
        }
    }
}
