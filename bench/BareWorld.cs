using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Salvo.Engine;
using Salvo.Game;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Salvo.Bench;

/// <summary>One static collider of the scene, in world terms, as the bare world rebuilds it.</summary>
internal sealed record StaticShape(Vector2 Position, float RotationDegrees, Vector2[]? Polygon, float CircleRadius, Vector2 CircleOffset, bool IsSensor, int Layer, bool Live);

/// <summary>How a bare world is set up: the game's own choices or the library's plain ones.</summary>
internal sealed record BareSetup(string Name, bool FilteredBroadPhase, bool Bullets, bool ContinuousPhysics, int VelocityIterations, int PositionIterations, int ToiVelocityIterations, int ToiPositionIterations, int SubSteps)
{
    /// <summary>Margins of the filtered broad phase: round the balls' boxes, ahead of them, and whether blocks' boxes hug their shapes.</summary>
    public (float Extension, float Multiplier, bool TightTree) Margins { get; init; } = (Salvo.Engine.FilteredBroadPhase.SelfIgnoringMargin, Salvo.Engine.FilteredBroadPhase.SelfIgnoringLookAhead, true);

    /// <summary>The library's defaults with every ball a bullet: what the engine started from.</summary>
    public static readonly BareSetup PlainBullet = new("plain bullet", false, true, true, 8, 3, 8, 20, 1);

    public override string ToString() =>
        $"{(FilteredBroadPhase ? "filtered" : "library")} broad phase, {(Bullets ? "bullets" : "no bullets")}, continuous {(ContinuousPhysics ? "on" : "off")}, " +
        $"iterations {VelocityIterations}/{PositionIterations}, time of impact {ToiVelocityIterations}/{ToiPositionIterations}, {SubSteps} step(s) per frame";
}

/// <summary>
/// The floor under the engine's frame: a bare Aether world with the scene's bodies (walls,
/// blocks, half blocks, pieces, the bottom line, the switched-off pool balls) and bullet circles
/// of the ball's radius and speed, stepped at the fixed step with the velocities held as the
/// game's balls hold theirs, and balls that land fired again from the same table.
/// </summary>
internal sealed class BareWorld
{
    private readonly World world;
    private readonly Body[] balls;
    private readonly float[] levelFlight;
    private readonly LaunchTable table;
    private readonly BareSetup setup;
    private int cursor;

    /// <summary>The scene's colliders as static bodies of the bare world, bouncy and frictionless as the game's.</summary>
    internal static void AddStaticShapes(World world, IEnumerable<StaticShape> shapes)
    {
        foreach (var s in shapes)
        {
            var body = world.CreateBody(new AVector2(s.Position.X, s.Position.Y), Salvo.Engine.Angles.ToRadians(s.RotationDegrees), BodyType.Static);
            Shape shape = s.Polygon is { } points
                ? new PolygonShape(new Vertices(points.Select(p => new AVector2(p.X, p.Y))), 1f)
                : new CircleShape(s.CircleRadius, 1f) { Position = new AVector2(s.CircleOffset.X, s.CircleOffset.Y) };
            var fixture = body.CreateFixture(shape);
            fixture.IsSensor = s.IsSensor;
            fixture.Friction = 0;
            fixture.Restitution = 1;
            // A switched-off collider stays in the world with no category, as the engine keeps it.
            fixture.CollisionCategories = s.Live ? (Category)(1 << s.Layer) : Category.None;
            fixture.CollidesWith = Category.All;
        }
    }

    /// <summary>
    /// A ball as the game makes one: bouncy, frictionless, never asleep, on the ball layer that meets
    /// everything but other balls, and, like the engine's bodies, marked to ignore the world's gravity
    /// unless gravity pulls it.
    /// </summary>
    internal static Body AddBall(World world, float radius, bool bullet, bool pulled = false)
    {
        var ball = world.CreateCircle(radius, 1f, AVector2.Zero, BodyType.Dynamic);
        ball.IgnoreGravity = !pulled;
        ball.IsBullet = bullet;
        ball.FixedRotation = true;
        ball.SleepingAllowed = false;
        ball.Mass = 1f;
        var fixture = ball.FixtureList[0];
        fixture.Friction = 0;
        fixture.Restitution = 1;
        fixture.CollisionCategories = (Category)(1 << Layers.Balls);
        fixture.CollidesWith = Category.All & ~(Category)(1 << Layers.Balls);
        return ball;
    }

    private BareWorld(IReadOnlyList<StaticShape> shapes, int ballCount, LaunchTable table, BareSetup setup)
    {
        this.table = table;
        this.setup = setup;
        world = setup.FilteredBroadPhase
            ? new World(new FilteredBroadPhase(setup.Margins.Extension, setup.Margins.Multiplier, setup.Margins.TightTree)) { Gravity = AVector2.Zero }
            : new World(AVector2.Zero);
        AddStaticShapes(world, shapes);
        balls = new Body[ballCount];
        levelFlight = new float[ballCount];
        for (var i = 0; i < ballCount; i++)
        {
            var ball = AddBall(world, Playfield.BallRadius, setup.Bullets);
            balls[i] = ball;
            Launch(ball);
        }
    }

    /// <summary>
    /// Every body of the running scene that is not a flying ball: walls, blocks, half blocks,
    /// pieces, the bottom line, and the switched-off ones (balls waiting in the pool, the rescue area).
    /// </summary>
    public static List<StaticShape> CaptureScene(Runtime runtime)
    {
        var shapes = new List<StaticShape>();
        foreach (var c in runtime.FindComponents<Collider2D>())
        {
            if (!c.GameObject.ActiveInHierarchy || c.AttachedRigidbody is { BodyType: not RigidbodyType2D.Static })
            {
                continue;
            }
            var live = c.Enabled;
            var t = c.Transform;
            var scale = t.LossyScale;
            var s = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var position = t.Position.XY();
            switch (c)
            {
                case BoxCollider2D box:
                    var h = box.Size * s * 0.5f;
                    var o = box.Offset * s;
                    shapes.Add(new StaticShape(position, t.Rotation, [o + new Vector2(-h.X, -h.Y), o + new Vector2(h.X, -h.Y), o + new Vector2(h.X, h.Y), o + new Vector2(-h.X, h.Y)], 0, default, c.IsTrigger, c.GameObject.Layer, live));
                    break;
                case PolygonCollider2D polygon:
                    shapes.Add(new StaticShape(position, t.Rotation, [.. polygon.Points.Select(p => (p + polygon.Offset) * s)], 0, default, c.IsTrigger, c.GameObject.Layer, live));
                    break;
                case CircleCollider2D circle:
                    shapes.Add(new StaticShape(position, t.Rotation, null, circle.Radius * MathF.Max(s.X, s.Y), circle.Offset * s, c.IsTrigger, c.GameObject.Layer, live));
                    break;
            }
        }
        return shapes;
    }

    public static BareWorld Create(IReadOnlyList<StaticShape> shapes, int ballCount, LaunchTable table, BareSetup setup) =>
        new(shapes, ballCount, table, setup);

    public void WarmUp(BenchPlan plan)
    {
        using var settings = new ContinuousScope(setup.ContinuousPhysics);
        plan.WarmUp(Step);
    }

    /// <summary>Times <paramref name="steps"/> steps one by one into <paramref name="sample"/>.</summary>
    public void Run(int steps, SampleBuilder sample)
    {
        using var settings = new ContinuousScope(setup.ContinuousPhysics);
        sample.AddBareSteps(steps, Step);
    }

    public void Describe()
    {
        BareDiagnostics.World(world);
        if (Diagnostics.Verbose)
        {
            Console.WriteLine($"    bare balls: mean height {balls.Average(b => b.Position.Y):F2}, max height {balls.Max(b => b.Position.Y):F2}, max |x| {balls.Max(b => MathF.Abs(b.Position.X)):F2}");
        }
    }

    /// <summary>The library's continuous-collision switch is global: each world steps under its own set-up.</summary>
    private readonly struct ContinuousScope : IDisposable
    {
        private readonly bool saved;

        public ContinuousScope(bool on)
        {
            saved = Settings.ContinuousPhysics;
            Settings.ContinuousPhysics = on;
        }

        public void Dispose() => Settings.ContinuousPhysics = saved;
    }

    private void Step()
    {
        var iterations = new SolverIterations
        {
            VelocityIterations = setup.VelocityIterations,
            PositionIterations = setup.PositionIterations,
            TOIVelocityIterations = setup.ToiVelocityIterations,
            TOIPositionIterations = setup.ToiPositionIterations,
            AutoClearForces = true,
        };
        var dt = HeadlessHost.FrameTime / setup.SubSteps;
        for (var k = 0; k < setup.SubSteps; k++)
        {
            world.Step(dt, ref iterations);
        }
        for (var i = 0; i < balls.Length; i++)
        {
            var ball = balls[i];
            if (ball.Position.Y < Playfield.LandingY)
            {
                levelFlight[i] = 0;
                Launch(ball);
                continue;
            }
            var v = ball.LinearVelocity;
            var length = v.Length();
            if (length > 1e-6f)
            {
                ball.LinearVelocity = KeepFlightHonest(v / length, ref levelFlight[i]) * 10f;
            }
        }
    }

    /// <summary>The ball's own rule: a flight that stays almost level for a while is turned towards the floor.</summary>
    private static AVector2 KeepFlightHonest(AVector2 direction, ref float levelTime)
    {
        if (MathF.Abs(direction.Y) >= LaunchedBall.LevelFlightShare)
        {
            levelTime = 0;
            return direction;
        }
        levelTime += HeadlessHost.FrameTime;
        if (levelTime < LaunchedBall.LevelFlightGrace)
        {
            return direction;
        }
        levelTime = 0;
        var angle = MathF.Atan2(direction.Y, direction.X) + (direction.X >= 0 ? -LaunchedBall.LevelFlightNudge : LaunchedBall.LevelFlightNudge);
        return new AVector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    private void Launch(Body ball)
    {
        var (point, direction) = table.Next(ref cursor);
        ball.SetTransform(new AVector2(point.X, point.Y), 0);
        ball.LinearVelocity = new AVector2(direction.X, direction.Y) * 10f;
    }
}
