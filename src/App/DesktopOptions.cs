using System.Globalization;
using System.Text;
using Salvo.Game;

namespace Salvo.App;

/// <summary>A command line the game cannot run with: the message says what is wrong.</summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>What the player or a script asked for on the command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>Build index of the first scene; null starts the game's own first scene.</summary>
    public int? Scene { get; init; }

    public int? Level { get; init; }

    /// <summary>With <c>--level A-B</c>: the last level of the range.</summary>
    public int? LastLevel { get; init; }

    /// <summary>The bot plays: in the window as a demo, headless level after level with one line each.</summary>
    public bool Autoplay { get; init; }

    public int? Seed { get; init; }

    public string? DataDir { get; init; }

    /// <summary>Quit after this many frames; null runs until the player quits.</summary>
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public bool Headless { get; init; }

    /// <summary>Debug lines go to the console and the log file too.</summary>
    public bool Verbose { get; init; }

    public bool Help { get; init; }

    /// <summary>With <c>--version</c>: print the game's version and quit.</summary>
    public bool Version { get; init; }

    /// <summary>With <c>--window WxH</c>: the window's size in pixels, which is also the headless screen's.</summary>
    public (int Width, int Height)? Window { get; init; }

    /// <summary>A file of steps to play (<c>--script FILE</c>).</summary>
    public string? Script { get; init; }

    /// <summary>With <c>--record FILE</c>: the level played is written to FILE as a replay.</summary>
    public string? Record { get; init; }

    /// <summary>With <c>--replay FILE</c>: the recorded level is played again from FILE.</summary>
    public string? Replay { get; init; }

    /// <summary>With <c>--board CODE</c>: the generated board the code names.</summary>
    public Salvo.Game.BoardCode? Board { get; init; }

    /// <summary>With <c>--daily DATE</c>: the day whose board is played.</summary>
    public DateOnly? Daily { get; init; }

    /// <summary>The game starts on a board of its own: a code's or a day's.</summary>
    public bool PlaysBoard => Board is not null || Daily is not null;

    /// <summary>With <c>--audio-out FILE</c>: what the mixer made, written as a WAV file.</summary>
    public string? AudioOut { get; init; }

    // One row per option: a new option is one more row, and the usage text follows by itself.
    private static readonly OptionDefinition[] Definitions =
    [
        Number("--scene", "start in the scene with this build index", 0, (o, n) => o with { Scene = n }),
        new("--level", "N|A-B", "start at level N (1 to 1374); with --headless --autoplay, play levels A to B", ParseLevels),
        Number("--seed", "seed of the game's random numbers, for a repeatable run", int.MinValue, (o, n) => o with { Seed = n }),
        Text("--data-dir", "DIR", "folder of the saved progress and the log", (o, s) => o with { DataDir = s }),
        Number("--frames", "quit after this many frames", 1, (o, n) => o with { Frames = n }),
        Text("--screenshot", "FILE", "write the last frame to FILE as a PNG picture", (o, s) => o with { Screenshot = s }),
        new("--window", "WxH", "window size in pixels, such as 540x960 (also the headless screen)", ParseWindow),
        Text("--script", "FILE", "play the steps in FILE; exit 0 when every step ran and held, else 1", (o, s) => o with { Script = s }),
        Text("--audio-out", "FILE", "write the game's sound, as mixed, to FILE as a WAV file", (o, s) => o with { AudioOut = s }),
        new("--board", "CODE", "play the generated board this code names, such as 42TF-6QNG-180A", ParseBoard),
        new("--daily", "DATE", "play the day's board of DATE (YYYY-MM-DD, UTC), the same for everyone", ParseDaily),
        Text("--record", "FILE", "write the level played (in the window, or by the bot with --headless --autoplay) to FILE as a replay", (o, s) => o with { Record = s }),
        Text("--replay", "FILE", "play the level recorded in FILE again, exactly as it was, in the window or headless; no progress changes", (o, s) => o with { Replay = s }),
        Flag("--headless", "no window: run the frames as fast as possible, 1/60 s each", o => o with { Headless = true }),
        Flag("--autoplay", "let the bot play (headless: one line per level played)", o => o with { Autoplay = true }),
        Flag("--verbose", "write the debug lines to the console and the log file too", o => o with { Verbose = true }),
        Flag("--version", "show the game's version and quit", o => o with { Version = true }),
        Flag("--help", "show this help and quit", o => o with { Help = true }),
    ];

    /// <summary>Reads the command line; throws <see cref="OptionsException"/> on anything it does not understand.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var name = arg;
            string? inlineValue = null;
            var equals = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }
            var definition = Array.Find(Definitions, d => d.Name == name)
                ?? throw new OptionsException($"Unknown option: {arg}");
            if (definition.ValueName is null)
            {
                if (inlineValue is not null)
                {
                    throw new OptionsException($"{name} takes no value");
                }
                options = definition.Apply(options, "");
                continue;
            }
            var value = inlineValue;
            if (value is null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new OptionsException($"{name} needs a value ({definition.ValueName})");
                }
                value = args[++i];
            }
            if (value.Length == 0)
            {
                throw new OptionsException($"{name} needs a value ({definition.ValueName})");
            }
            options = definition.Apply(options, value);
        }
        if (options.Record is not null && options.Replay is not null)
        {
            throw new OptionsException("--record and --replay do not go together: a replay is played, not recorded again");
        }
        if (options.Record is not null && options.LastLevel is not null)
        {
            throw new OptionsException("--record writes one level: give --level N, not a range");
        }
        options.CheckPairs();
        return options;
    }

    /// <summary>The files the run writes, each with the option that names it.</summary>
    public IReadOnlyList<(string Option, string Path)> WrittenFiles =>
        [.. Named(("--record", Record), ("--audio-out", AudioOut), ("--screenshot", Screenshot))];

    /// <summary>The files the run reads, each with the option that names it.</summary>
    public IReadOnlyList<(string Option, string Path)> ReadFiles =>
        [.. Named(("--replay", Replay), ("--script", Script))];

    private static IEnumerable<(string Option, string Path)> Named(params (string Option, string? Path)[] files) =>
        files.Where(f => f.Path is not null).Select(f => (f.Option, f.Path!));

    /// <summary>
    /// Options that would each say something else about what is played are refused together:
    /// none is ever left out without a word.
    /// </summary>
    private void CheckPairs()
    {
        if (Board is not null && Level is not null)
        {
            throw new OptionsException("--board and --level do not go together: a board code names the level it plays");
        }
        if (Board is not null && Daily is not null)
        {
            throw new OptionsException("--board and --daily do not go together: each names the board to play, give one");
        }
        if (Replay is null)
        {
            return;
        }
        // A replay plays its own level, board, random numbers and input, in the level game, exactly as recorded.
        (string Option, bool Given, string Why)[] replayed =
        [
            ("--script", Script is not null, "a replay plays the input it recorded, not a script's"),
            ("--autoplay", Autoplay, "a replay plays the input it recorded, not the bot's"),
            ("--level", Level is not null, "a replay plays the level it recorded"),
            ("--board", Board is not null, "a replay plays the board it recorded"),
            ("--daily", Daily is not null, "a replay plays the board it recorded"),
            ("--scene", Scene is not null, "a replay plays in the level game"),
            ("--seed", Seed is not null, "a replay plays with the random numbers it recorded"),
            // In the window these two hold: the replay is letterboxed in the window, and the frames end it.
            ("--window", Headless && Window is not null, "headless, a replay is laid out on the screen it was recorded on"),
            ("--frames", Headless && Frames is not null, "headless, a replay plays to its end"),
        ];
        foreach (var (option, given, why) in replayed)
        {
            if (given)
            {
                throw new OptionsException($"--replay and {option} do not go together: {why}");
            }
        }
    }

    private static DesktopOptions ParseBoard(DesktopOptions options, string value) =>
        Salvo.Game.BoardCode.TryParse(value, out var code, out var reason)
            ? options with { Board = code }
            : throw new OptionsException($"--board {Salvo.Engine.Log.Outside(value, 60)}: {Salvo.Engine.Log.Outside(reason)}");

    private static DesktopOptions ParseDaily(DesktopOptions options, string value) =>
        DateOnly.TryParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? options with { Daily = day }
            : throw new OptionsException($"--daily {value}: expected a date such as 2026-12-25");

    /// <summary>Checks what only the game can tell: that the scene asked for is in the build.</summary>
    public void CheckScene(IReadOnlyCollection<int> buildIndices)
    {
        if (Scene is int scene && !buildIndices.Contains(scene))
        {
            var known = string.Join(", ", buildIndices.Order());
            throw new OptionsException($"--scene {scene}: scene {scene} is not in the build (the build has scenes {known})");
        }
    }

    public static string Usage
    {
        get
        {
            var text = new StringBuilder();
            text.AppendLine("Usage: Salvo [options]");
            text.AppendLine();
            text.AppendLine("Options:");
            foreach (var d in Definitions)
            {
                var left = d.ValueName is null ? d.Name : $"{d.Name} {d.ValueName}";
                text.Append("  ").Append(left.PadRight(20)).AppendLine(d.Help);
            }
            return text.ToString();
        }
    }

    private static OptionDefinition Number(string name, string help, int min, Func<DesktopOptions, int, DesktopOptions> apply) =>
        new(name, "N", help, (o, value) =>
        {
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            {
                throw new OptionsException($"{name} needs a whole number, not '{value}'");
            }
            if (n < min)
            {
                throw new OptionsException($"{name} must be at least {min}, not {n}");
            }
            return apply(o, n);
        });

    private static DesktopOptions ParseLevels(DesktopOptions options, string value)
    {
        var dash = value.IndexOf('-', 1);
        var first = dash < 0 ? value : value[..dash];
        var last = dash < 0 ? value : value[(dash + 1)..];
        if (!int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var a)
            || !int.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var b))
        {
            throw new OptionsException($"--level needs a level number or a range such as 1-44, not '{value}'");
        }
        if (a < 1 || b < a)
        {
            throw new OptionsException($"--level needs levels from 1 up, the first no higher than the last, not '{value}'");
        }
        if (b > LevelFlow.LastLevel)
        {
            throw new OptionsException($"--level goes up to {LevelFlow.LastLevel}, the game's last level, not '{value}'");
        }
        return options with { Level = a, LastLevel = dash < 0 ? null : b };
    }

    private static DesktopOptions ParseWindow(DesktopOptions options, string value)
    {
        var x = value.IndexOfAny(['x', 'X']);
        if (x <= 0
            || !int.TryParse(value[..x], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(value[(x + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var height))
        {
            throw new OptionsException($"--window needs a size such as 540x960, not '{value}'");
        }
        if (width is < DesktopSettings.MinWindowSide or > DesktopSettings.MaxWindowSide || height is < DesktopSettings.MinWindowSide or > DesktopSettings.MaxWindowSide)
        {
            throw new OptionsException($"--window needs each side from {DesktopSettings.MinWindowSide} to {DesktopSettings.MaxWindowSide} pixels, not '{value}'");
        }
        return options with { Window = (width, height) };
    }

    private static OptionDefinition Text(string name, string valueName, string help, Func<DesktopOptions, string, DesktopOptions> apply) =>
        new(name, valueName, help, apply);

    private static OptionDefinition Flag(string name, string help, Func<DesktopOptions, DesktopOptions> apply) =>
        new(name, null, help, (o, _) => apply(o));

    private sealed record OptionDefinition(string Name, string? ValueName, string Help, Func<DesktopOptions, string, DesktopOptions> Apply);
}
