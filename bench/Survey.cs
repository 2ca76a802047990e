/*
 * Times each physics set-up at each ball count and prints a Markdown table of median step times,
 * with bytes per step in the last column. The scene's shapes are captured once from a booted game
 * level, then every candidate gets its own world built from them. All worlds for one ball count
 * are warmed up before measuring starts, and results are kept by the candidate's index, which also
 * picks its table row.
 */
using nkast.Aether.Physics2D;

namespace Salvo.Bench;

/// <summary>
/// The bare world under several physics set-ups, measured in turns in one process so a busy
/// machine weighs on all alike: to find the cheapest set-up worth proving safe with the escape test.
/// </summary>
internal static class SetupSurvey
{
    /// <summary>
    /// Must stay above Candidates: static fields initialise in textual order, so below it the array
    /// would read zero margins.
    /// </summary>
    private static readonly (float, float, bool) LibraryMargins = (Settings.AABBExtension, Settings.AABBMultiplier, false);

    public static readonly BareSetup[] Candidates =
    [
        BareSetup.PlainBullet,
        new("filtered, library margins", true, true, true, 8, 3, 8, 20, 1) { Margins = LibraryMargins },
        new("filtered", true, true, true, 8, 3, 8, 20, 1),
        new("filtered, no bullets", true, false, true, 8, 3, 8, 20, 1),
        new("filtered, iterations 4/2, impact 4/10", true, true, true, 4, 2, 4, 10, 1),
        new("filtered, iterations 2/1, impact 2/5", true, true, true, 2, 1, 2, 5, 1),
        new("filtered, iterations 1/1, impact 1/1", true, true, true, 1, 1, 1, 1, 1),
        new("filtered, continuous off", true, true, false, 8, 3, 8, 20, 1),
        new("filtered, continuous off, 2 steps", true, true, false, 8, 3, 8, 20, 2),
        new("filtered, continuous off, 2 steps, iterations 2/1", true, true, false, 2, 1, 2, 5, 2),
    ];

    public static void Run(BenchPlan plan, int[] ballCounts)
    {
        var host = GameRig.BootLevel(Scenarios.Level, Scenarios.Seed);
        GameRig.PassTurns(host, Scenarios.TurnsPassed);
        var shapes = BareWorld.CaptureScene(host.Runtime);
        // The shapes are still used after this, so they must not depend on the live host.
        host.Dispose();
        var medians = new double[Candidates.Length, ballCounts.Length];
        var bytes = new double[Candidates.Length];
        for (var b = 0; b < ballCounts.Length; b++)
        {
            var n = ballCounts[b];
            // Each world gets its own table from the same seed, so all draw identical launch
            // points.
            var worlds = Candidates.Select(c => BareWorld.Create(shapes, n, new LaunchTable(Scenarios.LaunchSeed), c)).ToArray();
            var samples = worlds.Select(_ => new SampleBuilder()).ToArray();
            foreach (var w in worlds)
            {
                w.WarmUp(plan);
            }
            var steps = n >= 1000 ? plan.MeasuredFramesLarge : plan.MeasuredFrames;
            // Worlds alternate in slices of up to 60 steps; 150 steps would run as 60, 60 and 30.
            for (var done = 0; done < steps; done += 60)
            {
                for (var i = 0; i < worlds.Length; i++)
                {
                    worlds[i].Run(Math.Min(60, steps - done), samples[i]);
                }
            }
            for (var i = 0; i < worlds.Length; i++)
            {
                var s = samples[i].Build();
                medians[i, b] = s.Median;
                // Overwritten for each ball count, so only the last count's figure remains, as the
                // header says.
                bytes[i] = s.BytesPerFrameTotal;
            }
        }
        // An empty ballCounts throws here, at the last-element index.
        Console.WriteLine("| set-up | " + string.Join(" | ", ballCounts.Select(n => $"{n} balls ms")) + $" | B/step, {ballCounts[^1]} balls |");
        Console.WriteLine("|---|" + string.Concat(ballCounts.Select(_ => "---:|")) + "---:|");
        for (var i = 0; i < Candidates.Length; i++)
        {
            var cells = Enumerable.Range(0, ballCounts.Length).Select(b => $"{medians[i, b]:F3}");
            Console.WriteLine($"| {Candidates[i].Name} | {string.Join(" | ", cells)} | {bytes[i]:F0} |");
        }
    }
}
