using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The aim laser of the hundred-balls mode. While a touch inside the play band is held it turns
/// towards the finger and draws a line to the first block or wall on its way; when the finger
/// is lifted, inside the band or out of it, it collapses the line, and a lift that shoots closes
/// input for the turn.
/// </summary>
// After the head ball, which shoots on the same touch end that closes input here.
[ExecutionOrder(10)]
public sealed class AimLaser : Behaviour
{
    /// <summary>Layers 0 and 1: blocks and walls stop the line, balls on their own layer do not.</summary>
    public const int RayMask = 3;

    public float range = 10000f;
    public LineRenderer? line;
    public bool hasTouched;
    public Camera? camera;
    public Vector3 mousePosition;

    protected override void Start()
    {
        line = GetComponent<LineRenderer>();
        if (line is not null)
        {
            line.PositionCount = 2;
            Collapse();
        }
    }

    protected override void Update()
    {
        if (!TouchInput.IsOneTouch(Input))
        {
            return;
        }
        var phase = TouchInput.PhaseOf(Input, 0);
        if (!Runtime.Game.CanTakeInput)
        {
            if (phase == TouchPhase.Ended && hasTouched)
            {
                // Lifted while a dialog or a recall has the ball: the aim goes, and nothing is shot.
                Drop();
            }
            return;
        }
        var touchWorld = TouchInput.TouchWorldPoint(Runtime);
        if (TouchInput.InPlayBand(touchWorld.Y))
        {
            if (phase == TouchPhase.Began)
            {
                hasTouched = true;
            }
            if (camera is not null)
            {
                var touch = Input.GetTouch(0).Position;
                mousePosition = camera.ScreenToWorldPoint(new Vector3(touch, 0 - camera.Transform.Position.Z));
            }
            var p = Transform.Position;
            var a = MathF.Atan2(mousePosition.Y - p.Y, mousePosition.X - p.X) * 57.29578f - 90f;
            Transform.Rotation = a;
            if (phase == TouchPhase.Ended)
            {
                hasTouched = false;
                Runtime.Game.CanTakeInput = false;
                Collapse();
            }
        }
        else if (phase == TouchPhase.Ended && hasTouched)
        {
            // Lifted outside the band with no shot taken (the head ball shoots such a release
            // unless the balls are being called down): the line does not stay.
            Drop();
        }
        if (hasTouched)
        {
            Aim();
        }
    }

    /// <summary>The object's up axis: where it points after turning to the finger.</summary>
    public Vector2 Up
    {
        get
        {
            var r = Transform.Rotation * (MathF.PI / 180f);
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    /// <summary>
    /// The keyboard's aim: turns to <paramref name="degreesFromUp"/> (positive to the right) and
    /// draws the line as a held touch there would. The touch state is left as it is.
    /// </summary>
    public void ShowAim(float degreesFromUp)
    {
        var (sin, cos) = Angles.SinCosDegrees(degreesFromUp);
        mousePosition = Transform.Position + new Vector3(sin, cos, 0);
        Transform.Rotation = -degreesFromUp;
        Aim();
    }

    /// <summary>A shot taken: the line collapses, the touch's aim is over, and input closes for the turn, as on a touch end.</summary>
    public void Release()
    {
        Runtime.Game.CanTakeInput = false;
        Drop();
    }

    /// <summary>The aim ends without closing input: the line collapses.</summary>
    private void Drop()
    {
        hasTouched = false;
        Collapse();
    }

    private void Aim()
    {
        if (line is null)
        {
            return;
        }
        var origin = Transform.Position.XY();
        var up = Up;
        var hit = Physics2D.Raycast(origin, up, range, RayMask);
        var end = hit && hit.Collider!.GameObject.Tag is Tags.Block or Tags.ColliderForcer or Tags.UpCollider
            ? hit.Point
            : origin + up * range;
        line.SetPosition(0, new Vector3(origin, 0));
        line.SetPosition(1, new Vector3(end, 0));
    }

    private void Collapse()
    {
        var p = Transform.Position;
        line?.SetPosition(0, p);
        line?.SetPosition(1, p);
    }
}
