using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>A replay file that does not fit this game: the message says why, for the player.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// One level as it was played: where it started (the level, the board's code, the random
/// generator's state, the stars to spend, the settings that change play, the screen) and every
/// frame of input after that. On the game's fixed step it plays again exactly, and says the same
/// level line. The file is plain text with a version on its first line.
/// </summary>
public sealed class LevelReplay
{
    public const int FormatVersion = 1;
    private const string Magic = "salvo replay";

    /// <summary>The most frames a replay holds: a recording stops at two hours, as Watch again's does.</summary>
    public const long MaxFrames = LevelRewatch.MaxFrames;

    /// <summary>
    /// The longest line of input: a frame's number (six digits at two hours), the pointer's two
    /// eight-digit halves, the button's flags and every key both pressed and held, 157 characters.
    /// </summary>
    public const int MaxFrameLine = 160;

    /// <summary>The longest line of a replay: the random generator's state, 58 numbers, is its longest, about 700 characters.</summary>
    public const int MaxLineLength = 1024;

    /// <summary>
    /// The largest replay file: its header and a line of the longest kind for every frame of two
    /// hours, about 66 MiB. A real one keeps only the frames whose input changed, in lines of about
    /// 30 characters: a few megabytes at most.
    /// </summary>
    public const long MaxBytes = 64 * 1024 + MaxFrames * MaxFrameLine;

    /// <summary>A replay's screen, each side in pixels: the range a window may have (<c>--window</c>).</summary>
    public const int MinScreenSide = 100;
    public const int MaxScreenSide = 10_000;

    // A text from the file quoted in a message: made fit to show, and short.
    private static string Quote(string text) => Engine.Log.Outside(text, 60);

    // Settings that change what happens in a level, not only how it looks or sounds.
    private static readonly string[] PlaySettings = [GameSettings.ReducedMotionKey];

    public int Level { get; init; }

    public BoardCode? Board { get; init; }

    /// <summary>The date whose board it is, when the board was the day's.</summary>
    public DateOnly? Day { get; init; }

    public string RandomState { get; init; } = "";

    public int Stars { get; init; }

    public IReadOnlyDictionary<string, int> Settings { get; init; } = new Dictionary<string, int>();

    /// <summary>The screen the level was laid out for; a window recording takes it from its first frame.</summary>
    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>The strip along the screen's bottom kept for the ad banner, in pixels.</summary>
    public int ReservedBottom { get; set; }

    /// <summary>What the recorded run printed for the level, when it was a bot's run.</summary>
    public string? Result { get; set; }

    public InputTape Tape { get; init; } = new();

    /// <summary>What the next level visit starts from, in a runtime about to load it.</summary>
    public static LevelReplay Begin(Runtime runtime, int level)
    {
        var settings = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in PlaySettings)
        {
            if (runtime.Preferences.HasKey(key))
            {
                settings[key] = runtime.Preferences.GetInt(key);
            }
        }
        var replay = new LevelReplay
        {
            Level = level,
            Board = runtime.Game.Visit.Board,
            Day = runtime.Game.Visit.Board is null ? null : runtime.Game.Visit.Day,
            RandomState = runtime.GameRandom.State,
            Stars = PlayerProgress.GetTotalStarGainValu(runtime.Preferences),
            Settings = settings,
            ScreenWidth = runtime.Screen.Width,
            ScreenHeight = runtime.Screen.Height,
            ReservedBottom = runtime.Screen.ReservedBottom,
        };
        runtime.Input.Recorder = replay.Tape;
        return replay;
    }

    /// <summary>
    /// Sets the runtime up as the recording started: the board, the generator, the stars and the
    /// settings, and the tape in place of the player. Its store should be one the replay may spoil.
    /// </summary>
    public void Prepare(Runtime runtime)
    {
        if (Board is { } code)
        {
            runtime.Game.Visit = Visit.OfBoard(code, Day);
        }
        else
        {
            runtime.Game.Visit = runtime.Game.Visit.EndBoard();
        }
        runtime.GameRandom.Restore(RandomState);
        PlayerProgress.SetTotalStarValue(runtime.Preferences, Stars);
        foreach (var key in PlaySettings)
        {
            runtime.Preferences.DeleteKey(key);
        }
        foreach (var (key, value) in Settings)
        {
            runtime.Preferences.SetInt(key, value);
        }
        runtime.Input.Playback = Tape;
    }

    /// <summary>What tells whether the level's board is the one recorded: its layout file, or the generator's version.</summary>
    public static string LayoutOf(int level)
    {
        if (!LevelRules.Level(level).IsHandMade)
        {
            return "generated-" + BoardCode.CurrentVersion.ToString(CultureInfo.InvariantCulture);
        }
        using var file = LevelLayout.OpenFile(level);
        if (file is null)
        {
            return "none";
        }
        using var reader = new StreamReader(file);
        var hash = 14695981039346656037UL;
        foreach (var c in reader.ReadToEnd().Replace("\r\n", "\n", StringComparison.Ordinal))
        {
            hash = (hash ^ c) * 1099511628211UL;
        }
        return "hand-made-" + hash.ToString("x16", CultureInfo.InvariantCulture);
    }

    public void Save(string path)
    {
        using var writer = new StreamWriter(path) { NewLine = "\n" };
        writer.WriteLine($"{Magic} {FormatVersion.ToString(CultureInfo.InvariantCulture)}");
        writer.WriteLine($"level {Level.ToString(CultureInfo.InvariantCulture)}");
        writer.WriteLine($"layout {LayoutOf(Level)}");
        // The day's board carries its date: its best and its level line are the day's.
        var day = Day is { } d ? " " + d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "";
        writer.WriteLine($"board {(Board is { } code ? code + day : "-")}");
        writer.WriteLine($"random {RandomState}");
        writer.WriteLine($"stars {Stars.ToString(CultureInfo.InvariantCulture)}");
        foreach (var (key, value) in Settings)
        {
            writer.WriteLine($"setting {key} {value.ToString(CultureInfo.InvariantCulture)}");
        }
        writer.WriteLine($"screen {ScreenWidth.ToString(CultureInfo.InvariantCulture)} {ScreenHeight.ToString(CultureInfo.InvariantCulture)} {ReservedBottom.ToString(CultureInfo.InvariantCulture)}");
        writer.WriteLine($"result {Result ?? "-"}");
        Tape.Write(writer);
    }

    /// <summary>
    /// Reads a replay; throws <see cref="ReplayException"/> when it is not one, or not one of this
    /// game's levels as they are now. Only a regular file of at most <paramref name="maxBytes"/> is
    /// read, a line at a time, each line at most <see cref="MaxLineLength"/> characters.
    /// </summary>
    public static LevelReplay Load(string path, long maxBytes = MaxBytes)
    {
        var shown = Engine.Log.Outside(path);
        switch (PathKinds.Of(path))
        {
            case PathKind.Missing:
                throw new ReplayException($"{shown}: no such replay file");
            case PathKind.Folder:
                throw new ReplayException($"{shown}: a folder, not a replay file");
            case PathKind.Other:
                throw new ReplayException($"{shown}: not a regular file (a pipe, a device or a socket), so not a replay file");
        }
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > maxBytes)
            {
                throw TooLarge(shown, file.Length, maxBytes);
            }
            using var reader = new StreamReader(file);
            return Read(new ReplayLines(shown, new CappedReader(reader, shown, maxBytes)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"{shown}: cannot be read: {Engine.Log.Outside(e.Message)}");
        }
    }

    private static ReplayException TooLarge(string shown, long bytes, long maxBytes) =>
        new($"{shown}: {bytes.ToString(CultureInfo.InvariantCulture)} bytes, more than a replay holds (at most {maxBytes.ToString(CultureInfo.InvariantCulture)})");

    private static LevelReplay Read(ReplayLines lines)
    {
        var level = ReadLevel(lines);
        var (board, boardDay) = ReadBoard(lines, level);
        var random = lines.Field("random");
        if (!new GameRandom(0).Restore(random))
        {
            throw new ReplayException($"{lines.Path}: line {lines.Line}: the random state cannot be read");
        }
        var stars = lines.Number("stars");
        var (settings, next) = ReadSettings(lines);
        var (width, height, strip) = ReadScreen(lines, next);
        var result = lines.Field("result");
        var tape = ReadTape(lines);
        return new LevelReplay
        {
            Level = level,
            Board = board,
            Day = boardDay,
            RandomState = random,
            Stars = stars,
            Settings = settings,
            ScreenWidth = width,
            ScreenHeight = height,
            ReservedBottom = strip,
            Result = result == "-" ? null : result,
            Tape = tape,
        };
    }

    /// <summary>The first lines: the replay's version and its level, as this game holds it now.</summary>
    private static int ReadLevel(ReplayLines lines)
    {
        var path = lines.Path;
        var version = lines.Field(Magic);
        if (version != FormatVersion.ToString(CultureInfo.InvariantCulture))
        {
            throw new ReplayException($"{path}: a replay of version {Quote(version)}; this game plays version {FormatVersion}");
        }
        var level = lines.Number("level");
        if (level is < 1 or > LevelFlow.LastLevel)
        {
            throw new ReplayException($"{path}: level {level} is not one of this game's levels");
        }
        var layout = lines.Field("layout");
        if (!IsLayout(layout))
        {
            throw new ReplayException($"{path}: line {lines.Line}: \"{Quote(layout)}\" is not a level's layout");
        }
        if (layout != LayoutOf(level))
        {
            throw new ReplayException($"{path}: level {level} has changed since this replay was made");
        }
        return level;
    }

    /// <summary>Whether <paramref name="layout"/> is written as <see cref="LayoutOf"/> writes one: a layout's fingerprint, a generator's version, or none.</summary>
    private static bool IsLayout(string layout)
    {
        const string handMade = "hand-made-";
        const string generated = "generated-";
        return layout == "none"
            || (layout.StartsWith(handMade, StringComparison.Ordinal) && layout.Length == handMade.Length + 16 && ulong.TryParse(layout.AsSpan(handMade.Length), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
            || (layout.StartsWith(generated, StringComparison.Ordinal) && int.TryParse(layout.AsSpan(generated.Length), NumberStyles.None, CultureInfo.InvariantCulture, out _));
    }

    /// <summary>The board line: "-" for the level's own board, else a board code of the level and, for the day's board, its date.</summary>
    private static (BoardCode? Board, DateOnly? Day) ReadBoard(ReplayLines lines, int level)
    {
        var boardText = lines.Field("board");
        if (boardText == "-")
        {
            return (null, null);
        }
        var bad = $"{lines.Path}: board {Quote(boardText)}";
        var words = boardText.Split(' ');
        if (words.Length > 2)
        {
            throw new ReplayException($"{bad}: expected a board code and at most a date");
        }
        if (!BoardCode.TryParse(words[0], out var code, out var why))
        {
            throw new ReplayException($"{bad}: {Engine.Log.Outside(why)}");
        }
        var board = code.Level == level ? code : throw new ReplayException($"{bad}: a board of level {code.Level}, not {level}");
        if (words.Length < 2)
        {
            return (board, null);
        }
        var day = DateOnly.TryParseExact(words[1], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) && BoardCode.Daily(date) == code
            ? date
            : throw new ReplayException($"{bad}: not the board of that day");
        return (board, day);
    }

    /// <summary>The settings that change play, a line each; also the first line after them.</summary>
    private static (Dictionary<string, int> Settings, string Next) ReadSettings(ReplayLines lines)
    {
        var settings = new Dictionary<string, int>(StringComparer.Ordinal);
        while (true)
        {
            var next = lines.Next() ?? throw new ReplayException($"{lines.Path}: ends before its input");
            if (!next.StartsWith("setting ", StringComparison.Ordinal))
            {
                return (settings, next);
            }
            var parts = next.Split(' ');
            if (parts.Length != 3 || !PlaySettings.Contains(parts[1]) || !int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                throw new ReplayException($"{lines.Path}: line {lines.Line}: not a setting of this game");
            }
            settings[parts[1]] = value;
        }
    }

    /// <summary>The screen line, <paramref name="text"/>, read last: the width, the height and the banner's strip.</summary>
    private static (int Width, int Height, int Strip) ReadScreen(ReplayLines lines, string text)
    {
        // The banner's strip came third later; a screen of two numbers kept none.
        var screen = text.StartsWith("screen ", StringComparison.Ordinal) ? text[7..].Split(' ') : [];
        var strip = 0;
        if (screen.Length is not (2 or 3) || !int.TryParse(screen[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(screen[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height) || width < 1 || height < 1
            || screen.Length == 3 && (!int.TryParse(screen[2], NumberStyles.None, CultureInfo.InvariantCulture, out strip) || strip > height / 2))
        {
            throw new ReplayException($"{lines.Path}: line {lines.Line}: expected \"screen W H STRIP\"");
        }
        if (width is < MinScreenSide or > MaxScreenSide || height is < MinScreenSide or > MaxScreenSide)
        {
            throw new ReplayException($"{lines.Path}: line {lines.Line}: a screen of {width.ToString(CultureInfo.InvariantCulture)} × {height.ToString(CultureInfo.InvariantCulture)}; "
                + $"each side is from {MinScreenSide.ToString(CultureInfo.InvariantCulture)} to {MaxScreenSide.ToString(CultureInfo.InvariantCulture)} pixels");
        }
        return (width, height, strip);
    }

    /// <summary>The frames of input, the rest of the file.</summary>
    private static InputTape ReadTape(ReplayLines lines)
    {
        try
        {
            return InputTape.Read(lines.Reader, lines.Line + 1, MaxFrames);
        }
        catch (InputTapeException e)
        {
            throw new ReplayException($"{lines.Path}: {e.Message}");
        }
    }

    /// <summary>A replay file's lines, read in order and counted, for messages that name the file and the line.</summary>
    private sealed class ReplayLines(string path, CappedReader reader)
    {
        /// <summary>The file's name as messages show it.</summary>
        public string Path => path;

        /// <summary>The rest of the file, the tape's lines.</summary>
        public TextReader Reader => reader;

        /// <summary>The number of the line read last, counting from 1.</summary>
        public int Line { get; private set; }

        /// <summary>The next line, or null at the end of the file.</summary>
        public string? Next()
        {
            Line++;
            return reader.ReadLine();
        }

        /// <summary>The next line after its name, which it must start with.</summary>
        public string Field(string name)
        {
            var text = Next();
            if (text is null || !text.StartsWith(name + " ", StringComparison.Ordinal))
            {
                throw new ReplayException($"{path}: line {Line}: expected \"{name} …\"; this is not a replay of this game");
            }
            return text[(name.Length + 1)..];
        }

        public int Number(string name)
        {
            var text = Field(name);
            return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                ? n
                : throw new ReplayException($"{path}: line {Line}: \"{Quote(text)}\" is not a number");
        }
    }

    /// <summary>
    /// A file's lines, each refused once it grows past <see cref="MaxLineLength"/>, and the whole
    /// once more than its limit has been read (a file may grow while it is read). Lines end with a
    /// line feed; a carriage return before it is dropped.
    /// </summary>
    private sealed class CappedReader(TextReader inner, string path, long maxChars) : TextReader
    {
        private readonly char[] buffer = new char[16 * 1024];
        private readonly System.Text.StringBuilder line = new();
        private int at;
        private int filled;
        private long total;
        private int lines;

        public override string? ReadLine()
        {
            line.Clear();
            while (true)
            {
                if (at == filled)
                {
                    filled = inner.Read(buffer, 0, buffer.Length);
                    at = 0;
                    total += filled;
                    if (total > maxChars)
                    {
                        throw new ReplayException($"{path}: more than {maxChars.ToString(CultureInfo.InvariantCulture)} bytes, more than a replay holds");
                    }
                    if (filled == 0)
                    {
                        return line.Length == 0 ? null : Done();
                    }
                }
                var end = Array.IndexOf(buffer, '\n', at, filled - at);
                var stop = end < 0 ? filled : end;
                if (line.Length + (stop - at) > MaxLineLength)
                {
                    throw new ReplayException($"{path}: line {(lines + 1).ToString(CultureInfo.InvariantCulture)} is longer than a replay's lines ({MaxLineLength.ToString(CultureInfo.InvariantCulture)} characters)");
                }
                line.Append(buffer, at, stop - at);
                at = stop;
                if (end >= 0)
                {
                    at++;
                    return Done();
                }
            }
        }

        private string Done()
        {
            lines++;
            if (line.Length > 0 && line[^1] == '\r')
            {
                line.Length--;
            }
            return line.ToString();
        }
    }
}
