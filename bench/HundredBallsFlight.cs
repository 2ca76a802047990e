using nkast.Aether.Physics2D.Dynamics;
using Salvo.Engine;
using Salvo.Game;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Salvo.Bench;

/// <summary>
/// The hundred-balls mode with its whole chain in flight: the head ball and its 99 children are
/// fired again from the launch table whenever they land, so all hundred stay out; then a bare
/// world with the scene's colliders and a hundred bullet circles of the same radius and gravity.
/// </summary>
internal static class HundredBallsFlight
{
    public const int Seed = 7;

    public static ScenarioResult Run(BenchPlan plan)
    {
        using var host = GameRig.Boot(Seed);
        host.Runtime.Time.TimeScale = 1;
        host.Runtime.LoadScene(SceneIndex.HundredBalls);
        host.RunUntil(() => host.Runtime.Game.CanTakeInput && GameRig.BoardStarted(host), 600);
        host.StepFrames(90);
        GameRig.PassTurns(host, Scenarios.TurnsPassed);
        var head = host.Runtime.Game.Manager!.HeadBallObject!.GetComponent<Ball>()!;
        var relauncher = new GameObject(host.Runtime, "Bench Relauncher").AddComponent<ChainRelauncher>();
        relauncher.Arm(new LaunchTable(Scenarios.LaunchSeed), head, GameRig.Blocks(host));
        plan.WarmUp(() => host.StepFrames(1));

        var frames = plan.MeasuredFrames;
        var engine = new SampleBuilder();
        if (Scenarios.SkipBare)
        {
            engine.Add(FrameSampler.Run(host, frames));
            return new ScenarioResult("hundred_balls_flight", 100, engine.Build());
        }
        var bare = new BareChainWorld(BareWorld.CaptureScene(host.Runtime), HundredBallsScene.ChildCount + 1, new LaunchTable(Scenarios.LaunchSeed));
        plan.WarmUp(bare.Step);
        var bareSample = new SampleBuilder();
        for (var done = 0; done < frames; done += 60)
        {
            var n = Math.Min(60, frames - done);
            engine.Add(FrameSampler.Run(host, n));
            bare.Run(n, bareSample);
        }
        if (Diagnostics.Verbose)
        {
            var bodies = host.Runtime.FindComponents<Rigidbody2D>().Where(b => b.GameObject.Layer == Layers.Balls).ToList();
            Console.WriteLine($"    game balls: {bodies.Count(b => b.Velocity.Length() > 1)} of {bodies.Count} moving, mean height {bodies.Average(b => b.Transform.Position.Y):F2}; bare: {bare.Describe()}");
        }
        return new ScenarioResult("hundred_balls_flight", 100, engine.Build())
        {
            Bare = bareSample.Build(),
            Note = $"{relauncher.Launches} launches in the game, {bare.Launches} in the bare world, {GameRig.Blocks(host).Length} blocks on the board",
        };
    }
}

/// <summary>Fires every ball of the chain that has landed again at once, as a shot would; runs last in the frame.</summary>
[ExecutionOrder(10_000)]
internal sealed class ChainRelauncher : Behaviour
{
    public const int TopUpBelow = 35;
    public const int TopUpTo = 74;

    private LaunchTable table = null!;
    private Ball head = null!;
    private (ChildBall Ball, Rigidbody2D Body)[] children = [];
    private Rigidbody2D headBody = null!;
    private Block[] blocks = [];
    private int cursor;

    public long Launches { get; private set; }

    public void Arm(LaunchTable launchTable, Ball chainHead, Block[] board)
    {
        table = launchTable;
        head = chainHead;
        headBody = head.GetComponent<Rigidbody2D>()!;
        children = [.. head.Transform.Children.Select(c => (c.GameObject.GetComponent<ChildBall>()!, c.GameObject.GetComponent<Rigidbody2D>()!))];
        blocks = board;
        // No shot from the pointer while the bench keeps the chain out.
        Runtime.Game.CanTakeInput = false;
        foreach (var block in blocks)
        {
            block.scoreValue = TopUpTo;
        }
        LaunchHead();
        foreach (var (ball, body) in children)
        {
            Launch(ball, body);
        }
    }

    protected override void LateUpdate()
    {
        Runtime.Game.CanTakeInput = false;
        if (!head.isForceAdded)
        {
            LaunchHead();
        }
        foreach (var (ball, body) in children)
        {
            if (!ball.isForceAdded || ball.canMove)
            {
                Launch(ball, body);
            }
        }
        foreach (var block in blocks)
        {
            if (block.IsAlive() && block.scoreValue < TopUpBelow)
            {
                block.scoreValue = TopUpTo;
            }
        }
    }

    private void LaunchHead()
    {
        head.isForceAdded = true;
        head.isGrounded = false;
        // The head ball shoots from where it landed, as in play; moving it would carry its children along.
        var (_, direction) = table.Next(ref cursor);
        headBody.Velocity = direction * Ball.ShotSpeed;
        Launches++;
    }

    private void Launch(ChildBall ball, Rigidbody2D body)
    {
        ball.isForceAdded = true;
        ball.canMove = false;
        ball.timer = 0;
        Place(ball.Transform, body);
    }

    private void Place(Salvo.Engine.Transform transform, Rigidbody2D body)
    {
        var (point, direction) = table.Next(ref cursor);
        transform.Position = new Vector3(point, 0);
        body.Velocity = direction * Ball.ShotSpeed;
        Launches++;
    }
}

/// <summary>The floor under the scene-3 frame: the scene's colliders and a hundred bullet circles under the mode's gravity.</summary>
internal sealed class BareChainWorld
{
    private readonly World world;
    private readonly Body[] balls;
    private readonly LaunchTable table;
    private int cursor;

    public long Launches { get; private set; }

    public BareChainWorld(IReadOnlyList<StaticShape> shapes, int count, LaunchTable table)
    {
        this.table = table;
        world = new World(new Salvo.Engine.FilteredBroadPhase())
        {
            Gravity = new AVector2(0, -9.81f * HundredBallsScene.GravityScale),
        };
        BareWorld.AddStaticShapes(world, shapes);
        balls = new Body[count];
        for (var i = 0; i < count; i++)
        {
            var ball = BareWorld.AddBall(world, HundredBallsScene.BallRadius, bullet: true, pulled: true);
            balls[i] = ball;
            Launch(ball);
        }
    }

    public void Run(int steps, SampleBuilder sample)
    {
        sample.AddBareSteps(steps, Step);
    }

    public string Describe() => $"{balls.Count(b => b.LinearVelocity.Length() > 1)} of {balls.Length} moving, mean height {balls.Average(b => b.Position.Y):F2}";

    public void Step()
    {
        var iterations = PhysicsWorld.Iterations;
        world.Step(HeadlessHost.FrameTime, ref iterations);
        foreach (var ball in balls)
        {
            // On the floor (its bounce off it included): landed, and fired again as the game's balls are.
            if (ball.Position.Y <= Playfield.LandingY + 0.05f)
            {
                Launch(ball);
            }
        }
    }

    private void Launch(Body ball)
    {
        var (point, direction) = table.Next(ref cursor);
        ball.SetTransform(new AVector2(point.X, point.Y), 0);
        ball.LinearVelocity = new AVector2(direction.X, direction.Y) * Ball.ShotSpeed;
        Launches++;
    }
}
