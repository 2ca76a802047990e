using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Aiming with the keys: Left and Right turn the aim (a fine step a press, finer with Shift,
/// and on at a steady pace while held), Enter or Space shoots. The launcher shows the dots and
/// the line as for a drag and applies the same direction rules, so a refused direction fires
/// nothing. The first key press while no aim is showing only shows it, at the last shot's
/// direction, so a shot never leaves unseen. Space is only a shot while the launcher is idle;
/// while balls are out it is fast-forward.
/// </summary>
public sealed class KeyboardAim : Behaviour
{
    /// <summary>Degrees the aim turns for one press.</summary>
    public const float Step = 1f;

    /// <summary>Degrees the aim turns for one press with Shift held.</summary>
    public const float FineStep = 0.25f;

    /// <summary>Seconds a key is held before the aim turns by itself, one step a frame.</summary>
    public const float RepeatAfter = 0.3f;

    /// <summary>The aim turns this far from straight up (degrees), past the allowed wedge so the line can show a refusal.</summary>
    public const float MaxAngle = 120f;

    /// <summary>World units from the launcher to the aimed point: the length of the dotted line.</summary>
    public const float AimLength = 4f;

    private BallLauncher? launcher;
    private float heldTime;

    /// <summary>The keyboard's aim, in degrees from straight up, positive to the right.</summary>
    public float Angle { get; private set; }

    protected override void Start() => launcher = GetComponent<BallLauncher>();

    protected override void Update()
    {
        var l = launcher;
        if (l is null || !l.m_CanPlay || !AppController.canTakeInput || AppController.PushClick
            || Input.GetMouseButton(0) || Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0))
        {
            // The mouse, a dialog or a volley has the launcher.
            heldTime = 0;
            return;
        }
        var turn = Turn();
        var shoot = Input.KeyPressed(Key.Enter) || Input.KeyPressed(Key.Space);
        if (turn == 0 && !shoot)
        {
            return;
        }
        var wasShowing = l.IsAiming;
        if (!wasShowing)
        {
            Angle = VectorMath.ApproximatelyEqual(l.m_Direction, Vector3.Zero)
                ? 0
                : Angles.ToDegrees(MathF.Atan2(l.m_Direction.X, l.m_Direction.Y));
        }
        var step = Input.KeyHeld(Key.Shift) ? FineStep : Step;
        Angle = System.Math.Clamp(Angle + turn * step, -MaxAngle, MaxAngle);
        var (sin, cos) = Angles.SinCosDegrees(Angle);
        l.AimAt(Transform.Position + new Vector3(sin, cos, 0) * AimLength);
        if (shoot && wasShowing)
        {
            l.EndDrag();
        }
    }

    /// <summary>−1, 0 or +1: a press turns at once; a key held a moment turns every frame.</summary>
    private int Turn()
    {
        var left = Input.KeyHeld(Key.Left);
        var right = Input.KeyHeld(Key.Right);
        var pressed = (Input.KeyPressed(Key.Right) ? 1 : 0) - (Input.KeyPressed(Key.Left) ? 1 : 0);
        if (left == right)
        {
            heldTime = 0;
            return pressed;
        }
        heldTime += Time.DeltaTime;
        return pressed != 0 ? pressed : heldTime >= RepeatAfter ? (right ? 1 : -1) : 0;
    }
}
