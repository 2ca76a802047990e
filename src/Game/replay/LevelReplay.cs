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

    /// <summary>Reads a replay; throws <see cref="ReplayException"/> when it is not one, or not one of this game's levels as they are now.</summary>
    public static LevelReplay Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new ReplayException($"{path}: no such replay file");
        }
        using var reader = new StreamReader(path);
        var lines = new ReplayLines(path, reader);
        var level = ReadLevel(lines);
        var (board, boardDay) = ReadBoard(lines, level);
        var random = lines.Field("random");
        if (!new GameRandom(0).Restore(random))
        {
            throw new ReplayException($"{path}: line {lines.Line}: the random state cannot be read");
        }
        var stars = lines.Number("stars");
        var (settings, next) = ReadSettings(lines);
        var (width, height, strip) = ReadScreen(lines, next);
        var result = lines.Field("result");
        var tape = ReadTape(lines, reader);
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
            throw new ReplayException($"{path}: a replay of version {version}; this game plays version {FormatVersion}");
        }
        var level = lines.Number("level");
        if (level is < 1 or > LevelFlow.LastLevel)
        {
            throw new ReplayException($"{path}: level {level} is not one of this game's levels");
        }
        var layout = lines.Field("layout");
        if (layout != LayoutOf(level))
        {
            throw new ReplayException($"{path}: level {level} has changed since this replay was made");
        }
        return level;
    }

    /// <summary>The board line: "-" for the level's own board, else a board code of the level and, for the day's board, its date.</summary>
    private static (BoardCode? Board, DateOnly? Day) ReadBoard(ReplayLines lines, int level)
    {
        var boardText = lines.Field("board");
        if (boardText == "-")
        {
            return (null, null);
        }
        var bad = $"{lines.Path}: board {boardText}";
        var words = boardText.Split(' ');
        if (words.Length > 2)
        {
            throw new ReplayException($"{bad}: expected a board code and at most a date");
        }
        if (!BoardCode.TryParse(words[0], out var code, out var why))
        {
            throw new ReplayException($"{bad}: {why}");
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
        return (width, height, strip);
    }

    /// <summary>The frames of input, the rest of the file.</summary>
    private static InputTape ReadTape(ReplayLines lines, StreamReader reader)
    {
        try
        {
            return InputTape.Read(reader, lines.Line + 1);
        }
        catch (InputTapeException e)
        {
            throw new ReplayException($"{lines.Path}: {e.Message}");
        }
    }

    /// <summary>A replay file's lines, read in order and counted, for messages that name the file and the line.</summary>
    private sealed class ReplayLines(string path, StreamReader reader)
    {
        public string Path => path;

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
                : throw new ReplayException($"{path}: line {Line}: \"{text}\" is not a number");
        }
    }
}
