/*
 * Turns the pointer's position into a unit direction from this object each frame: holding the left
 * button draws it as a line, and releasing launches a ball through Fling if it points upward
 * enough. Launched bodies stay in one list, oldest launch first, which Fling fills to its cap and
 * then rotates. Material is read only when a ball is created, so it has to be set before the first
 * launch.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Drag away from the launch point and release: a ball flies the way the line points.</summary>
public sealed class SandboxFlinger : Behaviour
{
    private const float Speed = 10f;
    private const int MaxBalls = 200;
    private readonly List<Rigidbody2D> balls = [];
    private Sprite? ballSprite;
    private LineRenderer? line;

    public PhysicsMaterial2D? Material { get; set; }

    protected override void Awake()
    {
        ballSprite = Sprite.FromShape("Ball", ShapeKind.Circle, new Vector2(0.2f, 0.2f));
        line = GetComponent<LineRenderer>();
        line!.PositionCount = 2;
        line.Enabled = false;
    }

    protected override void Update()
    {
        var camera = Scenes.MainCamera;
        if (camera is null || line is null)
        {
            return;
        }
        var pointer = camera.ScreenToWorldPoint(Input.MousePosition);
        var origin = Transform.Position;
        var aim = VectorMath.Normalized(new Vector3(pointer.X - origin.X, pointer.Y - origin.Y, 0));
        if (Input.GetMouseButton(0))
        {
            line.Enabled = true;
            line.SetPosition(0, origin);
            line.SetPosition(1, origin + aim * 3);
            // The aim has length one, so 0.1 is about six degrees above horizontal; the release
            // below tests the same limit, and the colour tells beforehand whether a ball will fly.
            line.StartColor = line.EndColor = aim.Y > 0.1f ? Color.FromHex("#7FE0FF") : Color.FromHex("#FF6B6B");
        }
        if (Input.GetMouseButtonUp(0))
        {
            line.Enabled = false;
            if (aim.Y > 0.1f)
            {
                Fling(new Vector2(aim.X, aim.Y) * Speed);
            }
        }
        foreach (var ball in balls)
        {
            // Bounces may turn a ball, but its pace is put back to Speed every frame.
            ball.Velocity = VectorMath.Normalized(ball.Velocity) * Speed;
        }
    }

    /// <summary>Launches one more ball; the oldest is reused once there are many.</summary>
    public void Fling(Vector2 velocity)
    {
        Rigidbody2D body;
        if (balls.Count < MaxBalls)
        {
            var ball = new GameObject(Runtime, "Ball") { Tag = "Ball", Layer = 8 };
            ball.AddComponent<SpriteRenderer>().Sprite = ballSprite;
            body = ball.AddComponent<Rigidbody2D>();
            body.GravityScale = 0;
            body.IsBullet = true;
            var collider = ball.AddComponent<CircleCollider2D>();
            collider.Radius = 0.1f;
            collider.SharedMaterial = Material;
            // Balls share layer 8, so they pass through one another.
            Physics2D.IgnoreLayerCollision(8, 8);
            balls.Add(body);
        }
        else
        {
            // Moving the reused body to the back keeps the order: launch 201 takes the ball of
            // launch 1, launch 202 that of launch 2.
            body = balls[0];
            balls.RemoveAt(0);
            balls.Add(body);
        }
        body.Transform.Position = Transform.Position;
        body.Velocity = velocity;
    }

    public int BallCount => balls.Count;
}
