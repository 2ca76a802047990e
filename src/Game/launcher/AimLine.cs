using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Draws the launcher's aim line from the launcher to the finger while the player aims; the
/// launcher itself only colours it.
/// </summary>
public sealed class AimLine : Behaviour
{
    private BallLauncher? launcher;
    private LineRenderer? line;

    protected override void Start()
    {
        launcher = GetComponent<BallLauncher>();
        line = GetComponent<LineRenderer>();
        if (line is not null)
        {
            line.PositionCount = 2;
            line.Enabled = false;
        }
    }

    protected override void LateUpdate()
    {
        if (launcher is null || line is null)
        {
            return;
        }
        var aiming = launcher.m_CanPlay && launcher.IsAiming;
        line.Enabled = aiming;
        if (aiming)
        {
            line.SetPosition(0, launcher.m_StartPosition);
            line.SetPosition(1, launcher.m_EndPosition);
        }
    }
}
