/*
 * Runs three phases in turn, documents, chains and pictures, and turns the failures they add up
 * into the exit code: 0 for none, 1 otherwise. A phase loops over case numbers, starts a fresh
 * Random from the run's seed, the phase's own number and the case number, and builds its input
 * from that with Generator and Mutator. A broken expectation goes to Fail, which prints it and
 * returns 1 for the phase's sum, so the run goes on after it. Documents and pictures call their
 * reader directly, while all chains share one booted game whose files, screen, preference and feed
 * reader are set anew for each case.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Salvo.Engine;
using Salvo.Game;
using Salvo.Sdk.Phone;

namespace Salvo.FeedFuzz;

/// <summary>
/// Feeds generated and mutated promotion documents through the document reader and through the
/// whole feed chain (with an in-memory downloader), and mutated pictures through the decoder,
/// and checks that nothing crashes, nothing hangs and no promotion list is read past its end.
/// Every case comes from a seed, so a failure can be played again alone.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Compared with the time taken once a document or picture case has returned. The chains are
    /// bounded by a count of frames instead.
    /// </summary>
    private static readonly TimeSpan SlowCase = TimeSpan.FromSeconds(1);

    private static int Main(string[] args)
    {
        var options = Options.Parse(args);
        Console.WriteLine($"Feed fuzz: seed {options.Seed}, {options.Documents} documents, {options.Chains} chains, {options.Pictures} pictures");
        var failures = 0;
        failures += Documents(options);
        failures += Chains(options);
        failures += Pictures(options);
        Console.WriteLine(failures == 0 ? "No failures." : $"{failures} failures.");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// A case may end in a table or in a FormatException, which is how the reader refuses a text;
    /// any other exception is a failure. Returns the number of failures, to which one case can add
    /// more than once.
    /// </summary>
    private static int Documents(Options options)
    {
        var clock = Stopwatch.StartNew();
        long parsed = 0, refused = 0;
        var failures = 0;
        var slowest = TimeSpan.Zero;
        for (var i = 0; i < options.Documents; i++)
        {
            // The order of the draws is part of the case: one draw more, or one moved, gives other
            // documents for the same seed. The last argument, 0 to 5, leaves some documents whole.
            var random = new Random(Seed(options.Seed, 1, i));
            var text = Mutator.Mutate(random, Generator.Document(random), random.Next(6));
            // Read after the text is made, so the time measured is the reader's and not the
            // generator's.
            var started = clock.Elapsed;
            try
            {
                var table = FeedDocument.Read(text);
                parsed++;
                if (table.Keys.Any(k => k is null) || table.Values.Any(v => v is null))
                {
                    failures += Fail("document", i, "a null key or value");
                }
            }
            catch (FormatException)
            {
                refused++;
            }
            catch (Exception e)
            {
                failures += Fail("document", i, e.ToString());
            }
            // Reached after a refusal or a failure as well, so a text that is refused slowly still
            // counts as a slow case.
            var took = clock.Elapsed - started;
            slowest = took > slowest ? took : slowest;
            if (took > SlowCase)
            {
                failures += Fail("document", i, $"took {took.TotalSeconds:0.00} s");
            }
        }
        Console.WriteLine($"Documents: {options.Documents} in {clock.Elapsed.TotalSeconds:0.0} s ({parsed} read, {refused} refused), slowest {slowest.TotalMilliseconds:0.000} ms, {failures} failures");
        return failures;
    }

    /// <summary>
    /// Each case serves new files, runs a new feed reader until no routine is left, checks the
    /// lists, pokes the house ads, checks the lists again and then collects the errors the engine
    /// caught meanwhile.
    /// </summary>
    private static int Chains(Options options)
    {
        // The host's web source holds this very dictionary and looks into it at each request, so a
        // case has to change its contents in place; a new dictionary would never be served. Keys
        // are whole addresses, compared exactly.
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var errors = new ErrorSink();
        using var host = BootChainHost(files, errors);
        var runtime = host.Runtime;
        var houseAds = HouseAds.Of(runtime)!;
        var promotions = Promotions.Of(runtime);
        var clock = Stopwatch.StartNew();
        var failures = 0;
        long documents = 0, frames = 0, withBanners = 0, withInterstitials = 0;
        var longest = 0;
        PromotionFeedReader? reader = null;
        for (var i = 0; i < options.Chains; i++)
        {
            var random = new Random(Seed(options.Seed, 2, i));
            ServeChain(files, random);
            documents += 3;
            runtime.Screen.Width = random.Next(3) == 0 ? 960 : 540;
            runtime.Screen.Height = runtime.Screen.Width == 960 ? 540 : 960;
            runtime.Preferences.SetString("CPF", random.Next(2) == 0 ? "true" : "false");

            // The previous case's reader goes first, so that two never work on the same
            // promotions. In the first case there is none yet and the variable is null.
            if (reader.IsAlive())
            {
                GameObject.Destroy(reader!.GameObject);
            }
            reader = new GameObject(runtime, "Fuzz Feed").AddComponent<PromotionFeedReader>();
            // Both properties are set before a frame is stepped, so the reader has them when it
            // first runs.
            reader.FeedUrl = Generator.Root + "main.plist";
            reader.PromotedCategory = PromotionFeedReader.SalvoCategory;
            var steps = 0;
            // The loop below stops as soon as no routine is running, so the reader gets two frames
            // to start its own; without them, a chain not yet begun could pass for one that has
            // ended.
            host.StepFrames(2);
            while (runtime.Scheduler.RunningRoutineCount > 0 && steps < 400)
            {
                host.StepFrames(1);
                steps++;
            }
            // The two frames before the loop count towards the total, but not towards the longest
            // chain.
            frames += steps + 2;
            longest = Math.Max(longest, steps);
            // A chain passes with at most 399 steps of the loop; one that uses all 400 is
            // reported, whatever its last step did.
            if (steps >= 400)
            {
                failures += Fail("chain", i, "the chain did not end within 400 frames");
            }
            // A chain cut off at the limit is checked by the looser rule, so a picture still on
            // its way is not reported on top of the time-out.
            failures += CheckLists(promotions, "chain", i, chainEnded: steps < 400);
            withBanners += promotions.BannerGames.Count > 0 ? 1 : 0;
            withInterstitials += promotions.InterstitialPictureCount > 0 ? 1 : 0;

            failures += PokeHouseAds(host, houseAds, random, i, ref frames);
            failures += CheckLists(promotions, "manager", i, chainEnded: false);
            // Exceptions caught by the engine never reach this method, so they are fetched from
            // the sink. Taking them empties it, which keeps one case's reports out of the next;
            // several reports make one failure. Reports from the boot, if there are any, fall to
            // case 0.
            if (errors.TakeReports() is { Count: > 0 } reports)
            {
                failures += Fail("chain", i, string.Join(" | ", reports));
            }
        }
        Console.WriteLine($"Chains: {options.Chains} ({documents} documents) in {clock.Elapsed.TotalSeconds:0.0} s, {frames} frames, longest chain {longest} frames, {withBanners} with house banners, {withInterstitials} with house interstitials, {failures} failures");
        return failures;
    }

    /// <summary>The game booted headless on the main menu, its feed served from <paramref name="files"/>, its reports of caught exceptions kept.</summary>
    private static HeadlessDriver BootChainHost(Dictionary<string, byte[]> files, ErrorSink errors)
    {
        // The game's own seed is fixed, so the --seed option changes only the generated cases and
        // not the game they run in.
        var host = new HeadlessDriver(new HostOptions
        {
            Platform = boot =>
            {
                PhoneHosting.Attach(boot.Runtime, new PhoneSettings { OwnPackage = "com.fuzz.own", InstalledPackages = ["com.fuzz.g1"] },
                    new FeedSettings { MainPlistUrl = "" });
                // Requests are answered from memory. An address that is not in the dictionary,
                // such as one garbled by a mutation, gets a failed answer, as a missing page
                // would.
                boot.Runtime.WebRequests.Source = uri => files.TryGetValue(uri.AbsoluteUri, out var body) ? WebAnswer.Ok(body) : WebAnswer.Fail("HTTP 404 Not Found");
                boot.Log.Add(errors, LogLevel.Error);
            },
            Setup = GameSetup.Register,
            StartScene = SceneIndex.MainMenu,
            Seed = 1,
            LogToFile = false,
            CaptureLog = false,
        });
        host.StepFrames(3);
        return host;
    }

    /// <summary>One chain's three documents and its pictures, a few of them damaged.</summary>
    private static void ServeChain(Dictionary<string, byte[]> files, Random random)
    {
        files.Clear();
        // The main document is damaged in one case of four and by a single step, the two others in
        // one of three by one to three steps.
        files[Generator.Root + "main.plist"] = Encoding.UTF8.GetBytes(Mutator.Mutate(random, Generator.MainDocument(random), random.Next(4) == 0 ? 1 : 0));
        files[Generator.Root + "banner.plist"] = Encoding.UTF8.GetBytes(Mutator.Mutate(random, Generator.Document(random), Steps(random)));
        files[Generator.Root + "interstitial.plist"] = Encoding.UTF8.GetBytes(Mutator.Mutate(random, Generator.Document(random), Steps(random)));
        foreach (var picture in Generator.PictureNames)
        {
            files[Generator.Root + picture] = random.Next(4) == 0 ? Mutator.MutateBytes(random, Generator.Png, 1 + random.Next(4)) : Generator.Png;
        }
    }

    /// <summary>The house ads at odd positions: nothing they do may read a list past its end.</summary>
    private static int PokeHouseAds(HeadlessDriver host, HouseAds houseAds, Random random, int i, ref long frames)
    {
        // Catches what the calls throw straight at the caller; what the engine catches itself ends
        // up in the error sink. A throw skips the remaining pokes and the two frames, which are
        // then not counted.
        try
        {
            for (var k = 0; k < 6; k++)
            {
                // The upper bound is exclusive, so positions run from -2 to 11: below the start of
                // a list as well as past the end of a short one.
                houseAds.Interstitial.Position = random.Next(-2, 12);
                houseAds.Banner.ShownPosition = random.Next(-2, 12);
                houseAds.Banner.Position = random.Next(-2, 12);
                switch (random.Next(6))
                {
                    case 0: houseAds.ShowInterstitial(); break;
                    case 1: houseAds.Interstitial.Close(); break;
                    case 2: houseAds.Interstitial.OpenShownGame(); break;
                    case 3: houseAds.Banner.OpenShownGame(); break;
                    case 4: houseAds.Banner.RequestNext(); break;
                    default: houseAds.Banner.ShowPrepared(); break;
                }
            }
            // Stepped inside the try, so that work the calls left for a later frame is tested too.
            host.StepFrames(2);
            frames += 2;
            return 0;
        }
        catch (Exception e)
        {
            return Fail("chain", i, e.ToString());
        }
    }

    /// <summary>
    /// The promotions hold together: pictures come in in the games' order, so only the last
    /// interstitial game may wait for its picture, and none once the chain has ended; the banner
    /// rotation holds only games of the banner document.
    /// </summary>
    private static int CheckLists(Promotions promotions, string what, int i, bool chainEnded)
    {
        var failures = 0;
        var games = promotions.InterstitialGames;
        var waiting = games.Count(g => g.Picture is null);
        // With pictures present as [yes, no] the list passes; [no, yes] fails because the gap is
        // not last, and [yes, no, no] because two are waiting. For an empty list waiting is 0, so
        // the last element is never asked for.
        if (waiting > 1 || (waiting == 1 && games[^1].Picture is not null))
        {
            failures += Fail(what, i, "an interstitial game before the last is without its picture");
        }
        // Stricter than the check above: [yes, no] fails here once the chain has ended, and [no,
        // yes] then counts as two failures.
        if (chainEnded && waiting > 0)
        {
            failures += Fail(what, i, "an interstitial game is without its picture after the chain ended");
        }
        if (promotions.BannerGames.Any(g => !promotions.Games.Contains(g)))
        {
            failures += Fail(what, i, "a banner game that the banner document does not list");
        }
        return failures;
    }

    /// <summary>
    /// A picture that is refused with an error is a good outcome; no answer, neither picture nor
    /// error, wrongly sized pixels, an exception or a slow case is a failure.
    /// </summary>
    private static int Pictures(Options options)
    {
        var web = new WebRequests();
        var seeds = Generator.PictureSeeds();
        web.Source = _ => WebAnswer.Fail("unset");
        var clock = Stopwatch.StartNew();
        long decoded = 0, refused = 0;
        var failures = 0;
        var slowest = TimeSpan.Zero;
        for (var i = 0; i < options.Pictures; i++)
        {
            var random = new Random(Seed(options.Seed, 3, i));
            // At least one mutation is made, so no seed picture is passed on with a count of zero.
            var body = Mutator.MutateBytes(random, seeds[random.Next(seeds.Count)], 1 + random.Next(3));
            web.Source = _ => WebAnswer.Ok(body);
            var started = clock.Elapsed;
            try
            {
                // Half the pictures are read for a small box, through the row-by-row reader.
                var request = random.Next(2) == 0 ? web.GetPicture(Generator.Root + "p.png") : web.GetPicture(Generator.Root + "p.png", fit: new PictureFit(1 + random.Next(8), 1 + random.Next(8)));
                // No frame is stepped in this phase, so the request must be complete when
                // GetPicture returns.
                if (!request.IsDone)
                {
                    failures += Fail("picture", i, "an in-memory answer did not finish at once");
                }
                else if (request.Picture is { } p)
                {
                    decoded++;
                    // Four bytes to a pixel: a picture of 3 by 2 must hold exactly 24.
                    if (p.Rgba.Length != p.Width * p.Height * 4)
                    {
                        failures += Fail("picture", i, "pixels do not match the size");
                    }
                }
                else if (request.Error is null)
                {
                    failures += Fail("picture", i, "neither a picture nor an error");
                }
                else
                {
                    refused++;
                }
            }
            catch (Exception e)
            {
                failures += Fail("picture", i, e.ToString());
            }
            var took = clock.Elapsed - started;
            slowest = took > slowest ? took : slowest;
            if (took > SlowCase)
            {
                failures += Fail("picture", i, $"took {took.TotalSeconds:0.00} s");
            }
        }
        Console.WriteLine($"Pictures: {options.Pictures} in {clock.Elapsed.TotalSeconds:0.0} s ({decoded} decoded, {refused} refused), slowest {slowest.TotalMilliseconds:0.0} ms, {failures} failures");
        return failures;
    }

    // Most chain documents stay whole, so the chain gets deep; the others are damaged a little.
    private static int Steps(Random random) => random.Next(3) == 0 ? 1 + random.Next(3) : 0;

    // Fixed arithmetic, not HashCode: its mixing changes from one process to the next.
    private static int Seed(int seed, int phase, int i) => unchecked((seed * 73856093) ^ (phase * 19349663) ^ (i * 83492791));

    private static int Fail(string what, int i, string why)
    {
        Console.WriteLine($"FAIL {what} {i}: {why}");
        return 1;
    }

    /// <summary>Keeps the engine's reports of exceptions caught in callbacks and routines.</summary>
    private sealed class ErrorSink : ILogSink
    {
        /// <summary>
        /// Both methods lock this list, so a report written from another thread cannot slip in
        /// between the copy and the clearing and be lost.
        /// </summary>
        private readonly List<string> reports = [];

        public void Write(in LogEntry entry)
        {
            // Other error entries are passed over. The prefix has to match the engine's wording
            // exactly, or the chains would no longer see caught exceptions.
            if (entry.Text.StartsWith("Error in ", StringComparison.Ordinal))
            {
                lock (reports)
                {
                    reports.Add(entry.Text);
                }
            }
        }

        public List<string> TakeReports()
        {
            lock (reports)
            {
                // Copied before clearing, since returning the list itself would hand the caller
                // one that is emptied and refilled.
                var taken = reports.ToList();
                reports.Clear();
                return taken;
            }
        }
    }

    private sealed record Options(int Seed, int Documents, int Chains, int Pictures)
    {
        public static Options Parse(string[] args)
        {
            // The counts only bound the loops, so a larger count keeps the inputs of the earlier
            // cases, and a count of 0 skips a phase: --documents 0 --pictures 0 runs the chains
            // alone.
            var o = new Options(1, 1_000_000, 350_000, 100_000);
            // Arguments are read in pairs of name and value, and a later pair wins: --seed 1
            // --seed 5 gives 5.
            for (var i = 0; i + 1 < args.Length; i += 2)
            {
                // Parsed before the name is looked at, so an unknown option with a value that is
                // no number fails on the number first.
                var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                o = args[i] switch
                {
                    "--seed" => o with { Seed = value },
                    "--documents" => o with { Documents = value },
                    "--chains" => o with { Chains = value },
                    "--pictures" => o with { Pictures = value },
                    _ => throw new ArgumentException($"Unknown option {args[i]}; use --seed, --documents, --chains, --pictures"),
                };
            }
            return o;
        }
    }
}
