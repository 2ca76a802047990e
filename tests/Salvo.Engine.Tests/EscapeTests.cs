using System.Numerics;
using Xunit.Abstractions;

namespace Salvo.Engine.Tests;

/// <summary>
/// Volleys at the game's speed on boards like the generated ones, turn after turn: whatever the
/// physics set-up, no ball may leave the walled field or pass into a block.
/// </summary>
public class EscapeTests(ITestOutputHelper output)
{
    private const float WallX = 3.9f;
    private const float CeilingY = 4.0f;
    private const float FloorY = -5.4f;
    private const float LandingY = -4.64f;
    private const float CellSize = 0.62f;
    private const float GridStep = 0.7f;
    private const int GridSize = 11;
    // A fresh board shows its two lowest rows; the rest wait above the ceiling and come down turn by turn.
    private const float LowestRowY = 2.9f;
    private const float BallRadius = 0.12f;
    private const float Speed = 10f;
    private const int BallLayer = 8;
    private const int Volley = 200;
    private const int Turns = 9;
    private const int FlightFrames = 300;
    private const int RoundPieces = 8;

    private static readonly PhysicsMaterial2D Bouncy = new("Bouncy", friction: 0, bounciness: 1);

    [Fact]
    public void No_ball_leaves_the_field_or_enters_a_block_in_a_hundred_thousand_bounces()
    {
        var tally = new Tally();
        foreach (var seed in new[] { 3, 17, 29 })
        {
            PlayBoard(seed, tally);
        }

        output.WriteLine($"{tally.Bounces} bounces, {tally.Launches} launches of {Volley} balls, {tally.BallFrames} ball-frames checked, {tally.Escapes} outside the field, {tally.InsideBlock} inside a block");
        Assert.True(tally.Bounces >= 100_000, $"only {tally.Bounces} bounces in {tally.BallFrames} ball-frames");
        Assert.True(tally.Launches >= 5_000, $"only {tally.Launches} launches");
        Assert.True(tally.Escapes == 0, $"{tally.Escapes} ball-frames outside the field in {tally.Bounces} bounces; first: {tally.FirstEscape}");
        Assert.True(tally.InsideBlock == 0, $"{tally.InsideBlock} ball-frames inside a block in {tally.Bounces} bounces; first: {tally.FirstInside}");
    }

    /// <summary>
    /// One board through nine turns, as a level goes: the volley flies while landed balls are
    /// switched off and fired again, blocks break now and then, and between turns the board
    /// glides one row down, until its lowest row is well below the middle of the field.
    /// </summary>
    private static void PlayBoard(int seed, Tally tally)
    {
        var random = new Random(seed);
        Board board = null!;
        var balls = new List<FlyingBall>();
        using var host = TestHost.Boot(r =>
        {
            r.Physics.IgnoreLayerCollision(BallLayer, BallLayer);
            // Walls a unit thick, their inner faces on the field's edges.
            TestHost.Box(r, "Left Wall", new Vector2(-WallX - 0.5f, 0), new Vector2(1, 12), Bouncy, "wall");
            TestHost.Box(r, "Right Wall", new Vector2(WallX + 0.5f, 0), new Vector2(1, 12), Bouncy, "wall");
            TestHost.Box(r, "Ceiling", new Vector2(0, CeilingY + 0.5f), new Vector2(WallX * 2 + 2, 1), Bouncy, "wall");
            TestHost.Box(r, "Floor", new Vector2(0, FloorY - 0.5f), new Vector2(WallX * 2 + 2, 1), Bouncy, "wall");
            board = Board.Generate(r, random);
            for (var i = 0; i < Volley; i++)
            {
                var body = TestHost.Ball(r, $"Ball {i}", new Vector2(0, LandingY - 0.2f), BallRadius, Bouncy, BallLayer);
                balls.Add(body.GameObject.AddComponent<FlyingBall>());
            }
        });
        foreach (var ball in balls)
        {
            ball.Tally = tally;
            ball.Park();
        }

        for (var turn = 0; turn < Turns; turn++)
        {
            foreach (var ball in balls)
            {
                ball.Launch(random, board.LowestFaceY);
            }
            for (var frame = 0; frame < FlightFrames; frame++)
            {
                if (frame % 90 == 45)
                {
                    board.BreakOne(random);
                }
                host.StepFrames(1);
                foreach (var ball in balls)
                {
                    Check(ball, board, tally, $"board {seed}, turn {turn}, frame {frame}");
                    if (ball.HasLanded)
                    {
                        ball.Park();
                        ball.Launch(random, board.LowestFaceY);
                    }
                }
            }
            // The turn ends: the last balls come down and are switched off.
            for (var frame = 0; frame < 600 && balls.Exists(b => b.IsFlying); frame++)
            {
                host.StepFrames(1);
                foreach (var ball in balls)
                {
                    Check(ball, board, tally, $"board {seed}, turn {turn}, landing frame {frame}");
                    if (ball.HasLanded)
                    {
                        ball.Park();
                    }
                }
            }
            balls.ForEach(b => b.Park());
            for (var frame = 1; frame <= 20; frame++)
            {
                board.Root.Transform.Position = new Vector3(0, -GridStep * (turn + frame / 20f), 0);
                host.StepFrames(1);
            }
        }
    }

    private static void Check(FlyingBall ball, Board board, Tally tally, string when)
    {
        if (!ball.IsFlying)
        {
            return;
        }
        tally.BallFrames++;
        var p = ball.Transform.Position;
        if (MathF.Abs(p.X) >= WallX || p.Y >= CeilingY || p.Y <= FloorY)
        {
            tally.Escapes++;
            tally.FirstEscape ??= $"{ball.Name} at ({p.X:F3}, {p.Y:F3}), {when}";
        }
        else if (board.SolidAt(new Vector2(p.X, p.Y)) is { } block)
        {
            tally.InsideBlock++;
            tally.FirstInside ??= $"{ball.Name} at ({p.X:F3}, {p.Y:F3}) inside {block}, {when}";
        }
    }

    private sealed class Tally
    {
        public long Bounces;
        public long BallFrames;
        public long Launches;
        public long Escapes;
        public long InsideBlock;
        public string? FirstEscape;
        public string? FirstInside;
    }

    /// <summary>A launched ball: it holds its speed every frame and counts its contacts as bounces.</summary>
    private sealed class FlyingBall : Behaviour
    {
        private Rigidbody2D body = null!;
        private CircleCollider2D circle = null!;

        public Tally Tally { get; set; } = null!;

        public bool IsFlying => body.BodyType == RigidbodyType2D.Dynamic;

        public bool HasLanded => IsFlying && Transform.Position.Y < LandingY;

        protected override void Awake()
        {
            body = GetComponent<Rigidbody2D>()!;
            circle = GetComponent<CircleCollider2D>()!;
        }

        protected override void Update()
        {
            if (IsFlying)
            {
                body.Velocity = VectorMath.Normalized(body.Velocity) * Speed;
            }
        }

        protected override void OnContactBegin(Contact2D contact) => Tally.Bounces++;

        /// <summary>Landed: out of the physics, as the game's balls are while they wait for the next turn.</summary>
        public void Park()
        {
            circle.Enabled = false;
            body.BodyType = RigidbodyType2D.Static;
        }

        /// <summary>Fired again from somewhere in the open part of the field, upwards at up to 1.3 radians from straight up.</summary>
        public void Launch(Random random, float boardBottom)
        {
            var top = System.Math.Min(boardBottom - BallRadius - 0.15f, -1f);
            var x = (random.NextSingle() * 2 - 1) * (WallX - 0.3f);
            var y = LandingY + 0.3f + random.NextSingle() * (top - LandingY - 0.3f);
            var angle = (random.NextSingle() * 2 - 1) * 1.3f;
            Transform.Position = new Vector3(x, y, 0);
            body.BodyType = RigidbodyType2D.Dynamic;
            circle.Enabled = true;
            body.Velocity = new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * Speed;
            Tally.Launches++;
        }
    }

    /// <summary>
    /// An 11 × 11 board drawn with the generated levels' odds: mostly square blocks, some empty
    /// cells, a few half blocks (right triangles) and up to eight round pieces (pickups and
    /// blasters); the lowest rows start under the ceiling and the others wait above it.
    /// </summary>
    private sealed class Board
    {
        private readonly Cell?[,] cells = new Cell?[GridSize, GridSize];

        public GameObject Root { get; private set; } = null!;

        public float LowestFaceY => Root.Transform.Position.Y + LowestRowY - CellSize / 2;

        public static Board Generate(Runtime runtime, Random random)
        {
            var board = new Board { Root = new GameObject(runtime, "Board") };
            var rounds = 0;
            for (var row = 0; row < GridSize; row++)
            {
                for (var column = 0; column < GridSize; column++)
                {
                    var kind = random.Next(13) switch
                    {
                        0 => CellKind.Triangle,
                        2 or 9 => CellKind.Empty,
                        6 or 7 or 8 => rounds++ < RoundPieces ? CellKind.Round : CellKind.Empty,
                        _ => CellKind.Square,
                    };
                    if (kind == CellKind.Empty)
                    {
                        continue;
                    }
                    var center = new Vector2(
                        (column - (GridSize - 1) / 2f) * GridStep,
                        LowestRowY + (GridSize - 1 - row) * GridStep);
                    board.cells[row, column] = Cell.Build(board.Root.Transform, center, kind, random.Next(4), $"cell {row},{column}");
                }
            }
            return board;
        }

        /// <summary>A block breaks, as one does when a ball takes its last point.</summary>
        public void BreakOne(Random random)
        {
            for (var attempt = 0; attempt < 20; attempt++)
            {
                var row = random.Next(GridSize);
                var column = random.Next(GridSize);
                if (cells[row, column] is { } cell)
                {
                    GameObject.Destroy(cell.Object);
                    cells[row, column] = null;
                    return;
                }
            }
        }

        /// <summary>The block whose solid shape holds this point, if any; only the cell under the point can.</summary>
        public string? SolidAt(Vector2 point)
        {
            var origin = Root.Transform.Position;
            var column = (int)MathF.Round(point.X / GridStep + (GridSize - 1) / 2f);
            var row = (int)MathF.Round(GridSize - 1 - (point.Y - origin.Y - LowestRowY) / GridStep);
            if (row < 0 || row >= GridSize || column < 0 || column >= GridSize || cells[row, column] is not { } cell || cell.Object.IsDestroyPending)
            {
                return null;
            }
            var local = point - cell.Object.Transform.Position.XY();
            return cell.Contains(local) ? cell.Name : null;
        }
    }

    private enum CellKind
    {
        Empty,
        Square,
        Triangle,
        Round,
    }

    private sealed record Cell(GameObject Object, CellKind Kind, Vector2[] Corners, float Radius, string Name)
    {
        public static Cell Build(Transform parent, Vector2 center, CellKind kind, int turn, string name)
        {
            var h = CellSize / 2;
            var cell = new GameObject(name, parent) { Tag = "block" };
            cell.Transform.LocalPosition = new Vector3(center, 0);
            switch (kind)
            {
                case CellKind.Triangle:
                    // The four half blocks: the right angle in each corner in turn.
                    Vector2[][] shapes =
                    [
                        [new(-h, -h), new(h, -h), new(-h, h)],
                        [new(-h, -h), new(h, -h), new(h, h)],
                        [new(-h, -h), new(h, h), new(-h, h)],
                        [new(h, -h), new(h, h), new(-h, h)],
                    ];
                    var polygon = cell.AddComponent<PolygonCollider2D>();
                    polygon.Points = shapes[turn];
                    polygon.SharedMaterial = Bouncy;
                    return new Cell(cell, kind, shapes[turn], 0, name + " (half block)");
                case CellKind.Round:
                    var circle = cell.AddComponent<CircleCollider2D>();
                    circle.Radius = CellSize * 0.31f;
                    circle.SharedMaterial = Bouncy;
                    return new Cell(cell, kind, [], circle.Radius, name + " (round piece)");
                default:
                    var box = cell.AddComponent<BoxCollider2D>();
                    box.Size = new Vector2(CellSize);
                    box.SharedMaterial = Bouncy;
                    return new Cell(cell, kind, [new(-h, -h), new(h, -h), new(h, h), new(-h, h)], 0, name);
            }
        }

        /// <summary>Strictly inside the solid: on the inner side of every edge, or within the radius.</summary>
        public bool Contains(Vector2 local)
        {
            if (Kind == CellKind.Round)
            {
                return local.LengthSquared() < Radius * Radius;
            }
            var sign = 0f;
            for (var i = 0; i < Corners.Length; i++)
            {
                var a = Corners[i];
                var b = Corners[(i + 1) % Corners.Length];
                var cross = (b.X - a.X) * (local.Y - a.Y) - (b.Y - a.Y) * (local.X - a.X);
                if (cross == 0 || (sign != 0 && MathF.Sign(cross) != sign))
                {
                    return false;
                }
                sign = MathF.Sign(cross);
            }
            return true;
        }
    }
}
