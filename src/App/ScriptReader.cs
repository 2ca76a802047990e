/*
 * Turns script text into the list of ScriptStep that ScriptPlayer plays in order. Load reads the
 * file under a byte limit, decodes it into lines and hands them to Parse, which splits each line
 * into words; ParseStep takes the kind from the first word and checks the rest against it. A step
 * that does not fit throws a ScriptException, so nothing is played until the whole script has been
 * read. No state is kept between calls.
 */
using System.Globalization;
using System.Text;
using Salvo.Engine;

namespace Salvo.App;

/// <summary>A script that cannot be read: the message names the line.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Reads a script: one step a line, <c>#</c> starts a comment, a word in double quotes may hold
/// spaces. A file too large to be a script is refused before it is read whole.
/// </summary>
internal static class ScriptReader
{
    public const int MaxBytes = 1024 * 1024;
    /// <summary>
    /// Blank and comment lines count too. Load checks this limit while it collects lines; Parse
    /// does not.
    /// </summary>
    public const int MaxLines = 10_000;

    /// <summary>The longest any step may take: a day of game time.</summary>
    public const double MaxSeconds = 86_400;

    /// <summary>
    /// Used when the script line gives no seconds of its own.
    /// </summary>
    public const double DefaultUntilSeconds = 10;
    public const double DefaultDragSeconds = 0.3;

    public static List<ScriptStep> Load(string path)
    {
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Length throws on a stream that cannot seek, so CanSeek is asked first.
            if (file.CanSeek && file.Length > MaxBytes)
            {
                // The catch below filters for IOException and UnauthorizedAccessException, so this
                // ScriptException passes through with its own message.
                throw TooLarge(path, file.Length.ToString(CultureInfo.InvariantCulture));
            }
            // A pipe or a file still growing has no length to trust: read one byte past the limit at most.
            bytes = ReadAtMost(file, MaxBytes + 1);
            // The extra byte tells a full script from one too large: 1048576 bytes pass, 1048577
            // do not.
            if (bytes.Length > MaxBytes)
            {
                throw TooLarge(path, $"more than {MaxBytes.ToString(CultureInfo.InvariantCulture)}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"Script {path} cannot be read: {e.Message}");
        }
        var lines = new List<string>();
        // Text is read as UTF-8 unless a byte order mark names another Unicode encoding.
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        while (reader.ReadLine() is { } line)
        {
            if (lines.Count == MaxLines)
            {
                throw new ScriptException($"Script {path} is too long: a script holds at most {MaxLines.ToString(CultureInfo.InvariantCulture)} lines");
            }
            lines.Add(line);
        }
        return Parse(lines);
    }

    /// <summary>
    /// Blank and comment lines give no step but still count, so the number in a message is the
    /// line's place in the file, from 1. The first bad line ends the reading.
    /// </summary>
    public static List<ScriptStep> Parse(IReadOnlyList<string> lines)
    {
        var steps = new List<ScriptStep>();
        for (var i = 0; i < lines.Count; i++)
        {
            var words = Split(lines[i]);
            if (words.Count > 0)
            {
                steps.Add(ParseStep(i + 1, words));
            }
        }
        return steps;
    }

    private static ScriptException TooLarge(string path, string bytes) =>
        new($"Script {path} is too large: {bytes} bytes, and a script holds at most 1 MiB ({MaxBytes.ToString(CultureInfo.InvariantCulture)} bytes)");

    /// <summary>
    /// Returns what the stream holds, cut at the limit; the caller tells the two apart by the
    /// length.
    /// </summary>
    private static byte[] ReadAtMost(Stream stream, int limit)
    {
        // A file of known length fits its buffer whole, with one byte to spare to see it end.
        var buffer = new byte[stream.CanSeek ? (int)System.Math.Min(stream.Length + 1, limit) : 64 * 1024];
        var total = 0;
        // Read may give fewer bytes than asked for before the end, so only a read of 0 ends the
        // loop early.
        while (total < limit)
        {
            if (total == buffer.Length)
            {
                // Doubles up to the limit: 64 KiB grows to 128 KiB and on to 1 MiB, then to
                // 1048577 bytes. As total is below the limit here, the buffer always grows, and
                // the next Read is never asked for 0 bytes, which would look like the end.
                Array.Resize(ref buffer, System.Math.Min(limit, buffer.Length * 2));
            }
            var read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
            {
                break;
            }
            total += read;
        }
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>
    /// Needs at least one word, which Parse ensures by skipping empty lines.
    /// </summary>
    private static ScriptStep ParseStep(int line, List<string> words)
    {
        // Source is joined again from the words, so messages show single spaces and neither quotes
        // nor comment.
        var step = new ScriptStep { Line = line, Source = string.Join(' ', words), Kind = KindOf(line, words[0]) };
        var args = words.Skip(1).ToList();
        switch (step.Kind)
        {
            case StepKind.Tap:
                ReadTap(step, args);
                break;
            case StepKind.Drag:
                ReadDrag(step, args);
                break;
            case StepKind.Key:
                step.Key = args.Count == 1 && Enum.TryParse<Key>(args[0], ignoreCase: true, out var key)
                    ? key
                    : throw Bad(step, $"key NAME, one of {string.Join(", ", Enum.GetNames<Key>())}");
                break;
            case StepKind.Type:
                // Unquoted words are joined by one space; a run of spaces survives only inside
                // quotes.
                step.Text = args.Count > 0 ? string.Join(' ', args) : throw Bad(step, "type TEXT");
                break;
            case StepKind.Wait:
                step.Seconds = args.Count == 1 ? Seconds(step, args[0], "wait SECONDS") : throw Bad(step, "wait SECONDS");
                break;
            case StepKind.Until:
                ReadUntil(step, args);
                break;
            case StepKind.ExpectScene:
                // NumberStyles.None takes digits alone, so "-1" and "+1" are refused, as is a
                // number too big for an int.
                step.Number = args.Count == 1 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var scene) ? scene : throw Bad(step, "expect-scene N");
                break;
            case StepKind.ExpectText:
                ReadExpectText(step, args);
                break;
            case StepKind.Screenshot:
                step.Text = args.Count == 1 ? args[0] : throw Bad(step, "screenshot FILE");
                break;
        }
        return step;
    }

    private static StepKind KindOf(int line, string word) => word.ToLowerInvariant() switch
    {
        "tap" => StepKind.Tap,
        "drag" => StepKind.Drag,
        "key" => StepKind.Key,
        "type" => StepKind.Type,
        "wait" => StepKind.Wait,
        "until" => StepKind.Until,
        "expect-scene" => StepKind.ExpectScene,
        "expect-text" => StepKind.ExpectText,
        "screenshot" => StepKind.Screenshot,
        _ => throw new ScriptException($"script line {line}: unknown step '{word}' (tap, drag, key, type, wait, until, expect-scene, expect-text, screenshot)"),
    };

    /// <summary>A tap on a point, or on the thing of that name.</summary>
    private static void ReadTap(ScriptStep step, List<string> args)
    {
        // This parse only chooses the form; Coordinate then applies the range, so "tap -5 10"
        // fails as a point. A single word is a name even when it is a number.
        if (args.Count == 2 && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out _)
            && float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            step.Numbers = [Coordinate(step, args[0], "tap X Y"), Coordinate(step, args[1], "tap X Y")];
        }
        else if (args.Count == 1)
        {
            step.Name = args[0];
        }
        else
        {
            throw Bad(step, "tap NAME or tap X Y");
        }
    }

    private static void ReadDrag(ScriptStep step, List<string> args)
    {
        const string usage = "drag X1 Y1 X2 Y2 [SECONDS]";
        if (args.Count is not (4 or 5))
        {
            throw Bad(step, usage);
        }
        // Kept as X1, Y1, X2, Y2: ScriptPlayer presses at Point(0) and releases at Point(2).
        step.Numbers = [.. args.Take(4).Select(a => Coordinate(step, a, usage))];
        step.Seconds = args.Count == 5 ? Seconds(step, args[4], usage) : DefaultDragSeconds;
    }

    private static void ReadUntil(ScriptStep step, List<string> args)
    {
        if (args.Count is not (1 or 2))
        {
            throw Bad(step, "until NAME [SECONDS]");
        }
        step.Name = args[0];
        step.Seconds = args.Count == 2 ? Seconds(step, args[1], "until NAME [SECONDS]") : DefaultUntilSeconds;
    }

    private static void ReadExpectText(ScriptStep step, List<string> args)
    {
        if (args.Count < 2)
        {
            throw Bad(step, "expect-text NAME TEXT");
        }
        step.Name = args[0];
        // The player compares this text exactly, so repeated spaces must be quoted.
        step.Text = string.Join(' ', args.Skip(1));
    }

    private static ScriptException Bad(ScriptStep step, string usage) => new($"script line {step.Line}: {step.Source}: expected {usage}");

    /// <summary>
    /// TryParse also accepts NaN and infinity, hence the finite check. The invariant culture keeps
    /// "1.5" the same on every machine.
    /// </summary>
    private static float Coordinate(ScriptStep step, string text, string usage) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && float.IsFinite(n) && n >= 0 ? n : throw Bad(step, usage);

    // Every step that takes time takes it by the same rule.
    private static double Seconds(ScriptStep step, string text, string usage)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
        {
            throw Bad(step, usage);
        }
        // Both ends are allowed. NaN fails both comparisons and is refused here as out of range.
        return seconds is >= 0 and <= MaxSeconds
            ? seconds
            : throw new ScriptException($"script line {step.Line}: {step.Source}: seconds run from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)}, not {text}");
    }

    /// <summary>Words of a line up to a '#'; a word in double quotes may hold spaces and a '#'.</summary>
    private static List<string> Split(string line)
    {
        var words = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i]))
            {
                i++;
                continue;
            }
            // Only a '#' at the start of a word opens a comment: "Card#2" stays one word.
            if (line[i] == '#')
            {
                break;
            }
            if (line[i] == '"')
            {
                var end = line.IndexOf('"', i + 1);
                if (end < 0)
                {
                    // An unclosed quote takes the rest of the line; i then lands past the end and
                    // the loop stops.
                    end = line.Length;
                }
                // There is no escape for a quote inside quotes. Text right after the closing quote
                // starts a new word.
                words.Add(line[(i + 1)..end]);
                i = end + 1;
                continue;
            }
            // A quote inside an unquoted word is an ordinary character and is kept.
            var start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                i++;
            }
            words.Add(line[start..i]);
        }
        return words;
    }
}
