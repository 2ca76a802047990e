using System.Numerics;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Bench;

/// <summary>
/// Launch points spread over the open lower part of the field, each with an upward direction,
/// drawn once from a fixed seed so the game and the bare world fire the same volley.
/// </summary>
internal sealed class LaunchTable
{
    public const float MinX = -3.5f;
    public const float MaxX = 3.5f;
    public const float MinY = -4.2f;

    /// <summary>Below the lowest row of a fresh generated board, with room for the ball.</summary>
    public const float MaxY = -0.8f;

    /// <summary>At most this far (radians) from straight up.</summary>
    public const float MaxAngle = 1.2f;

    private readonly Vector2[] points;
    private readonly Vector2[] directions;

    public LaunchTable(int seed, int size = 4096)
    {
        var random = new Random(seed);
        points = new Vector2[size];
        directions = new Vector2[size];
        for (var i = 0; i < size; i++)
        {
            points[i] = new Vector2(MinX + (MaxX - MinX) * random.NextSingle(), MinY + (MaxY - MinY) * random.NextSingle());
            var angle = (random.NextSingle() * 2 - 1) * MaxAngle;
            directions[i] = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        }
    }

    public (Vector2 Point, Vector2 Direction) Next(ref int cursor)
    {
        var i = cursor;
        cursor = (cursor + 1) % points.Length;
        return (points[i], directions[i]);
    }
}

/// <summary>
/// Keeps a volley in the air for the measurement: a ball that has landed is fired again, at
/// once, from the next point of the table, and blocks are topped up within the numbers the game
/// itself gives them, so nothing breaks and the number labels stay ones the game has shown.
/// It runs last in the frame, after the game's own updates and tweens.
/// </summary>
[ExecutionOrder(10_000)]
internal sealed class Relauncher : Behaviour
{
    public const int TopUpBelow = 50;
    public const int TopUpTo = 99;

    private LaunchTable table = null!;
    private LaunchedBall[] balls = [];
    // The balls' bodies, looked at every frame: one object a ball instead of two.
    private Rigidbody2D[] bodies = [];
    private Block[] blocks = [];
    private int cursor;

    public long Launches { get; private set; }

    public void Arm(LaunchTable launchTable, LaunchedBall[] volley, Block[] board)
    {
        table = launchTable;
        balls = volley;
        bodies = [.. volley.Select(b => b.Body!)];
        blocks = board;
        foreach (var block in blocks)
        {
            block.scoreValue = TopUpTo;
        }
        foreach (var ball in balls)
        {
            Launch(ball);
        }
    }

    protected override void LateUpdate()
    {
        for (var i = 0; i < bodies.Length; i++)
        {
            if (bodies[i].BodyType != RigidbodyType2D.Dynamic)
            {
                Launch(balls[i]);
            }
        }
        // Blasters wear down a whole line at each hit, so every frame the blocks are looked at.
        foreach (var block in blocks)
        {
            if (block.scoreValue < TopUpBelow)
            {
                block.scoreValue = TopUpTo;
            }
        }
    }

    private void Launch(LaunchedBall ball)
    {
        var (point, direction) = table.Next(ref cursor);
        // The landing slide would drag the ball back down; the volley goes on instead.
        Tween.Stop(ball.GameObject);
        ball.Transform.Position = new Vector3(point, 0);
        ball.GetReadyAndAddForce(direction);
        Launches++;
    }
}
