using System.Diagnostics;
using System.Numerics;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Bench;

/// <summary>How long each scenario runs; the quick plan trades precision for time.</summary>
internal sealed record BenchPlan(int WarmupFrames, double WarmupSeconds, int MeasuredFrames, int MeasuredFramesLarge, int IdleFrames, int Generations, int[] AutoplayLevels, int AutoplayFrameBudget)
{
    // Warm-up runs for a while of wall-clock time too: the runtime recompiles hot code with
    // full optimisation only after it has been called for a while.
    public static readonly BenchPlan Full = new(600, 4, 1800, 900, 1800, 40, [46, 60, 120, 200, 500, 1000], AutoplayRunner.FrameBudget);

    public static readonly BenchPlan Quick = new(180, 1.5, 1800, 450, 300, 8, [46, 200], 60 * 60 * 3);

    /// <summary>Runs <paramref name="step"/> at least <paramref name="minimumRuns"/> times (the plan's warm-up frames by default) and for at least <see cref="WarmupSeconds"/>.</summary>
    public void WarmUp(Action step, int minimumRuns = -1)
    {
        var runs = minimumRuns < 0 ? WarmupFrames : minimumRuns;
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < runs || Stopwatch.GetElapsedTime(start).TotalSeconds < WarmupSeconds; i++)
        {
            step();
        }
    }
}

/// <summary>One row of the results.</summary>
internal sealed record ScenarioResult(string Name, int Balls, FrameSample Sample)
{
    public FrameSample? Bare { get; init; }

    public FrameSample? PlainBullet { get; init; }

    /// <summary>Frames per repetition where a repetition spans several frames.</summary>
    public double? FramesPerRun { get; init; }

    /// <summary>Game seconds per wall-clock second, for the throughput row.</summary>
    public double? GameSecondsPerSecond { get; init; }

    public string? Note { get; init; }
}

internal static class Scenarios
{
    public const int Level = 200;
    public const int Seed = 7;
    public const int LaunchSeed = 11;

    /// <summary>Turns gone by before the measurement: the lowest row is then just above the middle of the field.</summary>
    public const int TurnsPassed = 4;

    /// <summary>Profiling runs time the game alone.</summary>
    public static bool SkipBare { get; set; }

    /// <summary>Leaves out the plain-bullet world, which takes most of a run at thousands of balls.</summary>
    public static bool SkipPlain { get; set; }

    /// <summary>
    /// The level game with a generated board and <paramref name="balls"/> balls kept in flight;
    /// then the bare world with the same bodies, timed the same way.
    /// </summary>
    public static ScenarioResult Flight(int balls, BenchPlan plan, BareSetup engineSetup)
    {
        using var host = StartVolley(balls, out var relauncher);
        return MeasureVolley("flight", host, relauncher, balls, plan, engineSetup);
    }

    /// <summary>
    /// The volley kept in flight over the board <paramref name="host"/> shows, measured in turns
    /// with the bare world built from the same scene.
    /// </summary>
    public static ScenarioResult MeasureVolley(string name, HeadlessDriver host, Relauncher relauncher, int balls, BenchPlan plan, BareSetup engineSetup, string? note = null)
    {
        var frames = balls >= 1000 ? plan.MeasuredFramesLarge : plan.MeasuredFrames;
        plan.WarmUp(() => host.StepFrames(1));

        var engine = new SampleBuilder();
        if (SkipBare)
        {
            engine.Add(FrameSampler.Run(host, frames));
            return new ScenarioResult(name, balls, engine.Build()) { Note = note };
        }

        // The floor is built from the scene as it now stands, and measured in turns with the game,
        // a stretch of frames each, so a machine that gets busier or quieter weighs on both alike.
        var shapes = BareWorld.CaptureScene(host.Runtime);
        var bare = BareWorld.Create(shapes, balls, new LaunchTable(LaunchSeed), engineSetup);
        var plain = SkipPlain || engineSetup with { Name = BareSetup.PlainBullet.Name } == BareSetup.PlainBullet ? null : BareWorld.Create(shapes, balls, new LaunchTable(LaunchSeed), BareSetup.PlainBullet);
        bare.WarmUp(plan);
        plain?.WarmUp(plan);
        host.StepFrames(60);
        var bareSample = new SampleBuilder();
        var plainSample = new SampleBuilder();
        for (var done = 0; done < frames; done += Stretch)
        {
            var n = Math.Min(Stretch, frames - done);
            engine.Add(FrameSampler.Run(host, n));
            bare.Run(n, bareSample);
            plain?.Run(n, plainSample);
        }
        Diagnostics.Flight(host, relauncher, balls);
        if (Diagnostics.Verbose)
        {
            UpdaterCensus.Print(host.Runtime);
        }
        bare.Describe();
        return new ScenarioResult(name, balls, engine.Build())
        {
            Bare = bareSample.Build(),
            PlainBullet = plain is null ? null : plainSample.Build(),
            Note = note,
        };
    }

    /// <summary>Frames of one turn of the game, or steps of one turn of a bare world, in the alternating measurement.</summary>
    public const int Stretch = 60;

    /// <summary>The flight board four turns in with <paramref name="balls"/> balls in the air and kept there.</summary>
    public static HeadlessDriver StartVolley(int balls, out Relauncher relauncher)
    {
        var host = GameRig.BootLevel(Level, Seed);
        GameRig.PassTurns(host, TurnsPassed);
        relauncher = KeepInFlight(host, balls);
        return host;
    }

    /// <summary><paramref name="balls"/> balls of the scene's launcher put in the air and kept there by a relauncher.</summary>
    public static Relauncher KeepInFlight(HeadlessDriver host, int balls)
    {
        var launcher = host.Runtime.Game.Launcher!;
        // A volley is under way: the launcher neither aims nor counts the turn.
        launcher.CanPlay = false;
        if (launcher.Balls.Count < balls)
        {
            launcher.SpawnBalls(balls - launcher.Balls.Count);
        }
        host.StepFrames(1);
        PrepareBoard(host);
        host.StepFrames(1);

        var relauncher = new GameObject(host.Runtime, "Bench Relauncher").AddComponent<Relauncher>();
        relauncher.Arm(new LaunchTable(LaunchSeed), [.. launcher.Balls.Take(balls)], GameRig.Blocks(host));
        return relauncher;
    }

    /// <summary>
    /// Takes the one-off events off the board: pickups (each sends a new falling ball once) leave,
    /// and blasters keep their hits on their line but make no flash object per hit.
    /// </summary>
    private static void PrepareBoard(HeadlessDriver host)
    {
        foreach (var pickup in host.Runtime.FindComponents<ExtraBallPickup>().ToList())
        {
            GameObject.Destroy(pickup.GameObject);
        }
        foreach (var blaster in host.Runtime.FindComponents<LineBlaster>())
        {
            blaster.GreenLineObj = null;
        }
    }

    /// <summary>The board at rest, 121 cells, the player holding the pointer with the dots shown.</summary>
    public static ScenarioResult Idle(BenchPlan plan)
    {
        using var host = GameRig.BootLevel(Level, Seed);
        GameRig.PassTurns(host, TurnsPassed);
        var launcher = host.Runtime.Game.Launcher!;
        var target = launcher.Transform.Position + new Vector3(0.8f, 3f, 0);
        host.PointerDownWorld(target);
        host.StepFrames(1);
        void Hold() => host.PointerMoveWorld(target);
        plan.WarmUp(() =>
        {
            Hold();
            host.StepFrames(1);
        });
        if (!launcher.IsAiming)
        {
            throw new InvalidOperationException("The launcher is not aiming: the idle frame would not show the dots.");
        }
        var sample = FrameSampler.Run(host, plan.IdleFrames, Hold);
        return new ScenarioResult("idle_aiming", 0, sample) { Note = $"{host.Runtime.Game.BlocksAdded.Count} cells, {launcher.AimDots.Length} dots" };
    }

    /// <summary>
    /// Generating one board: a fresh generated-level object, like the scene's, is switched on and
    /// the frames run until its 121 cells exist and their blocks have started.
    /// </summary>
    public static ScenarioResult Generation(BenchPlan plan)
    {
        using var host = GameRig.BootLevel(Level, Seed);
        var previous = host.Runtime.Find(ObjectNames.GeneratedBoard);
        var generations = plan.Generations;
        var sample = new SampleBuilder();
        var frames = new List<int>();

        void GenerateOnce(bool record)
        {
            if (previous is not null)
            {
                GameObject.Destroy(previous);
                host.StepFrames(1);
            }
            // Built as one batch, as the scene builds it, so the generator wakes only when switched on.
            GameObject generated = null!;
            host.Runtime.Build(() =>
            {
                generated = new GameObject(host.Runtime, ObjectNames.GeneratedBoard);
                GeneratedCells.Configure(generated.AddComponent<BoardGenerator>());
                generated.SetActive(false);
            });
            previous = generated;
            host.StepFrames(1);

            TimeUntilBoardStarted(host, () => generated.SetActive(true), record ? sample : null, frames);
        }

        plan.WarmUp(() => GenerateOnce(record: false), minimumRuns: 5);
        for (var run = 0; run < generations; run++)
        {
            GenerateOnce(record: true);
        }
        return new ScenarioResult("generate_board", 0, sample.Build() with { ByteUnits = generations })
        {
            FramesPerRun = frames.Average(),
            Note = "per board: activation to the frame its blocks have started; bytes are per board",
        };
    }

    /// <summary>Times <paramref name="begin"/> and the frames until the board's blocks have started; records when a sample is given.</summary>
    private static void TimeUntilBoardStarted(HeadlessDriver host, Action begin, SampleBuilder? sample, List<int> frames)
    {
        var physicsBefore = host.Runtime.Physics.BytesAllocatedInSteps;
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        begin();
        var count = 0;
        do
        {
            host.StepFrames(1);
            count++;
        }
        while (!GameRig.BoardStarted(host) && count < 30);
        var elapsed = Stats.Milliseconds(start, Stopwatch.GetTimestamp());
        if (sample is not null)
        {
            sample.Times.Add(elapsed);
            sample.Bytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            sample.PhysicsBytes += host.Runtime.Physics.BytesAllocatedInSteps - physicsBefore;
            frames.Add(count);
        }
    }

    /// <summary>Loading the level scene at a generated level, to the first frame with the board's blocks started.</summary>
    public static ScenarioResult LevelLoad(BenchPlan plan)
    {
        using var host = GameRig.BootLevel(Level, Seed);
        var sample = new SampleBuilder();
        var frames = new List<int>();

        void LoadOnce(bool record)
        {
            TimeUntilBoardStarted(host, () =>
            {
                GameRig.LoadLevel(host, Level);
                host.Runtime.Game.BlocksAdded = [];
            }, record ? sample : null, frames);
            host.StepFrames(5);
        }

        plan.WarmUp(() => LoadOnce(record: false), minimumRuns: 5);
        for (var run = 0; run < plan.Generations; run++)
        {
            LoadOnce(record: true);
        }
        return new ScenarioResult("load_generated_level", 0, sample.Build() with { ByteUnits = plan.Generations })
        {
            FramesPerRun = frames.Average(),
            Note = "per load: scene switch to the frame the board's blocks have started; bytes are per load",
        };
    }

    /// <summary>The bot plays generated levels headless; game seconds simulated per wall-clock second.</summary>
    public static ScenarioResult Throughput(BenchPlan plan)
    {
        // The first level once, untimed and in a runtime of its own, so the bot plays compiled
        // code from the first timed frame and the timed levels play as they always have.
        using (var warmUp = GameRig.Boot(Seed))
        {
            warmUp.StepFrames(1);
            AutoplayRunner.PlayLevel(warmUp.Host, plan.AutoplayLevels[0], plan.AutoplayFrameBudget);
        }
        using var host = GameRig.Boot(Seed);
        host.StepFrames(1);
        long frames = 0;
        var perFrame = new List<double>();
        long bytes = 0;
        long physicsBytes = 0;
        var wall = 0.0;
        var results = new List<string>();
        foreach (var level in plan.AutoplayLevels)
        {
            var physicsBefore = host.Runtime.Physics.BytesAllocatedInSteps;
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            var result = AutoplayRunner.PlayLevel(host.Host, level, plan.AutoplayFrameBudget);
            var elapsed = Stats.Milliseconds(start, Stopwatch.GetTimestamp());
            bytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            physicsBytes += host.Runtime.Physics.BytesAllocatedInSteps - physicsBefore;
            wall += elapsed;
            var levelFrames = result.Frames + 1;
            frames += levelFrames;
            perFrame.Add(elapsed / levelFrames);
            results.Add($"{level}:{(result.Cleared ? "clear" : "fail")}/{result.Turns}t");
        }
        var sample = new FrameSample([.. perFrame], bytes, physicsBytes);
        return new ScenarioResult("autoplay_throughput", 0, sample with { ByteUnits = frames })
        {
            GameSecondsPerSecond = frames / 60.0 / (wall / 1000.0),
            FramesPerRun = frames / (double)plan.AutoplayLevels.Length,
            Note = $"levels {string.Join(' ', results)}; {frames} frames; times are ms per frame per level; bytes over all frames",
        };
    }
}
