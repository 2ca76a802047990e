using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Aiming with the keys: Left and Right turn the aim (a fine step a press, finer with Shift,
/// and on at a steady pace while held), Enter or Space shoots. The launcher shows the dots and
/// the line as for a drag and applies the same direction rules; the keys stop at the last allowed
/// direction, level with the launcher. The first key press while no aim is showing only shows
/// it, at the last shot's direction, so a shot never leaves unseen. Space is only a shot while the launcher is idle;
/// while balls are out it is fast-forward.
/// </summary>
public sealed class KeyboardAim : Behaviour
{
    /// <summary>The aim turns no further from straight up (degrees) than the last direction that is still a shot: level.</summary>
    public const float MaxAngle = 90f;

    /// <summary>World units from the launcher to the aimed point: the length of the dotted line.</summary>
    public const float AimLength = 4f;

    private readonly AimKeys keys = new();
    private BallLauncher? launcher;

    /// <summary>The keyboard's aim, in degrees from straight up, positive to the right.</summary>
    public float Angle { get; private set; }

    protected override void Start() => launcher = GetComponent<BallLauncher>();

    protected override void Update()
    {
        var l = launcher;
        if (l is null || !l.CanPlay || !Runtime.Game.CanTakeInput || Runtime.Game.BallsRecalling || keys.PointerBusy(Input))
        {
            // The mouse, a dialog or a volley has the launcher.
            keys.Release();
            return;
        }
        var turn = keys.Turn(Input, Time.DeltaTime);
        var shoot = AimKeys.ShotPressed(Input);
        if (turn == 0 && !shoot)
        {
            return;
        }
        var wasShowing = l.IsAiming;
        if (!wasShowing)
        {
            Angle = VectorMath.ApproximatelyEqual(l.AimDirection, Vector3.Zero)
                ? 0
                : Angles.ToDegrees(MathF.Atan2(l.AimDirection.X, l.AimDirection.Y));
        }
        Angle = System.Math.Clamp(Angle + turn, -MaxAngle, MaxAngle);
        var (sin, cos) = Angles.SinCosDegrees(Angle);
        l.AimAt(Transform.Position + new Vector3(sin, cos, 0) * AimLength);
        if (shoot && wasShowing)
        {
            l.EndDrag();
        }
    }
}
