/*
 * Turns the command line into an immutable DesktopOptions record and writes the matching help
 * text. The Definitions table drives both: Parse looks each argument up in it and lets the row's
 * Apply return a changed copy of the options, while Usage prints the same rows. Number, Text and
 * Flag build the rows, and Number also checks the value's form and lower bound. Input that does
 * not fit ends in an OptionsException.
 */
using System.Globalization;
using System.Text;

namespace Salvo.Desktop;

/// <summary>A command line the game cannot run with: the message says what is wrong.</summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>What the player or a script asked for on the command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>Build index of the first scene; null starts the game's own first scene.</summary>
    public int? Scene { get; init; }

    /// <summary>
    /// Null when not given; otherwise at least 1.
    /// </summary>
    public int? Level { get; init; }

    /// <summary>
    /// Any int is accepted, negative ones included.
    /// </summary>
    public int? Seed { get; init; }

    /// <summary>
    /// When set, it overrides the data folder from the settings file and the environment; null
    /// leaves those in force.
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>Quit after this many frames; null runs until the player quits.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Needs a window: a headless run reports an error and returns a failure code.
    /// </summary>
    public string? Screenshot { get; init; }

    /// <summary>
    /// Also makes full-screen ads close by themselves, since nobody is there to do it.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>
    /// Parsing goes on after this flag, so a bad argument later in the line still throws.
    /// </summary>
    public bool Help { get; init; }

    // One row per option: a new option is one more row, and the usage text follows by itself.
    private static readonly OptionDefinition[] Definitions =
    [
        Number("--scene", "start in the scene with this build index", 0, (o, n) => o with { Scene = n }),
        Number("--level", "start at this level", 1, (o, n) => o with { Level = n }),
        Number("--seed", "seed of the game's random numbers, for a repeatable run", int.MinValue, (o, n) => o with { Seed = n }),
        Text("--data-dir", "DIR", "folder of the saved progress and the log", (o, s) => o with { DataDir = s }),
        Number("--frames", "quit after this many frames", 1, (o, n) => o with { Frames = n }),
        Text("--screenshot", "FILE", "write the last frame to FILE as a PNG picture", (o, s) => o with { Screenshot = s }),
        Flag("--headless", "no window: run the frames as fast as possible, 1/60 s each", o => o with { Headless = true }),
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
            // Splits at the first equals sign only, so --data-dir=a=b gives the value a=b. The
            // position must be past 2 so that a name follows the dashes; --=5 stays whole and is
            // reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }
            var definition = Array.Find(Definitions, d => d.Name == name)
                ?? throw new OptionsException($"Unknown option: {arg}");
            if (definition.ValueName is null)
            {
                // Tests for null, not for empty, so --headless= is refused as well.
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
                // A following argument with two dashes is taken as the next option, not as the
                // value. One dash is allowed, so --seed -5 works; a value that itself starts with
                // two dashes has to be written after an equals sign.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new OptionsException($"{name} needs a value ({definition.ValueName})");
                }
                // Moves the index on, so the loop does not read the value again as an option.
                value = args[++i];
            }
            if (value.Length == 0)
            {
                throw new OptionsException($"{name} needs a value ({definition.ValueName})");
            }
            // Each row replaces its own property, so the last of a repeated option wins.
            options = definition.Apply(options, value);
        }
        return options;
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
                // Pads the left column to 20 characters so the help texts line up; a longer entry
                // would not be cut but would push its help to the right.
                text.Append("  ").Append(left.PadRight(20)).AppendLine(d.Help);
            }
            return text.ToString();
        }
    }

    /// <summary>
    /// The minimum itself is allowed. Only digits with an optional leading sign parse, whatever the
    /// system's language; 1.5, spaces or a number too big for an int give the whole number message,
    /// while --level 0 gives the one about the minimum.
    /// </summary>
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

    private static OptionDefinition Text(string name, string valueName, string help, Func<DesktopOptions, string, DesktopOptions> apply) =>
        new(name, valueName, help, apply);

    /// <summary>
    /// The null value name is what tells Parse to take no value and Usage to print the name alone.
    /// </summary>
    private static OptionDefinition Flag(string name, string help, Func<DesktopOptions, DesktopOptions> apply) =>
        new(name, null, help, (o, _) => apply(o));

    private sealed record OptionDefinition(string Name, string? ValueName, string Help, Func<DesktopOptions, string, DesktopOptions> Apply);
}
