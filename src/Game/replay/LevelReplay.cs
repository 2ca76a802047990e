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
            Stars = PlayerPreManager.GetTotalStarGainValu(runtime.Preferences),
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
        PlayerPreManager.SetTotalStarValue(runtime.Preferences, Stars);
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
        var line = 0;
        string Field(string name)
        {
            line++;
            var text = reader.ReadLine();
            if (text is null || !text.StartsWith(name + " ", StringComparison.Ordinal))
            {
                throw new ReplayException($"{path}: line {line}: expected \"{name} …\"; this is not a replay of this game");
            }
            return text[(name.Length + 1)..];
        }
        int Number(string name)
        {
            var text = Field(name);
            return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                ? n
                : throw new ReplayException($"{path}: line {line}: \"{text}\" is not a number");
        }

        var version = Field(Magic);
        if (version != FormatVersion.ToString(CultureInfo.InvariantCulture))
        {
            throw new ReplayException($"{path}: a replay of version {version}; this game plays version {FormatVersion}");
        }
        var level = Number("level");
        if (level is < 1 or > GamePlayManager.LastLevel)
        {
            throw new ReplayException($"{path}: level {level} is not one of this game's levels");
        }
        var layout = Field("layout");
        if (layout != LayoutOf(level))
        {
            throw new ReplayException($"{path}: level {level} has changed since this replay was made");
        }
        var boardText = Field("board");
        BoardCode? board = null;
        DateOnly? boardDay = null;
        if (boardText != "-")
        {
            var words = boardText.Split(' ');
            if (words.Length > 2)
            {
                throw new ReplayException($"{path}: board {boardText}: expected a board code and at most a date");
            }
            if (!BoardCode.TryParse(words[0], out var code, out var why))
            {
                throw new ReplayException($"{path}: board {boardText}: {why}");
            }
            board = code.Level == level ? code : throw new ReplayException($"{path}: board {boardText}: a board of level {code.Level}, not {level}");
            if (words.Length == 2)
            {
                boardDay = DateOnly.TryParseExact(words[1], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) && BoardCode.Daily(date) == code
                    ? date
                    : throw new ReplayException($"{path}: board {boardText}: not the board of that day");
            }
        }
        var random = Field("random");
        if (!new GameRandom(0).Restore(random))
        {
            throw new ReplayException($"{path}: line {line}: the random state cannot be read");
        }
        var stars = Number("stars");
        var settings = new Dictionary<string, int>(StringComparer.Ordinal);
        string next;
        while (true)
        {
            line++;
            next = reader.ReadLine() ?? throw new ReplayException($"{path}: ends before its input");
            if (!next.StartsWith("setting ", StringComparison.Ordinal))
            {
                break;
            }
            var parts = next.Split(' ');
            if (parts.Length != 3 || !PlaySettings.Contains(parts[1]) || !int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                throw new ReplayException($"{path}: line {line}: not a setting of this game");
            }
            settings[parts[1]] = value;
        }
        // The banner's strip came third later; a screen of two numbers kept none.
        var screen = next.StartsWith("screen ", StringComparison.Ordinal) ? next[7..].Split(' ') : [];
        var strip = 0;
        if (screen.Length is not (2 or 3) || !int.TryParse(screen[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(screen[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height) || width < 1 || height < 1
            || screen.Length == 3 && (!int.TryParse(screen[2], NumberStyles.None, CultureInfo.InvariantCulture, out strip) || strip > height / 2))
        {
            throw new ReplayException($"{path}: line {line}: expected \"screen W H STRIP\"");
        }
        var result = Field("result");
        InputTape tape;
        try
        {
            tape = InputTape.Read(reader, line + 1);
        }
        catch (InputTapeException e)
        {
            throw new ReplayException($"{path}: {e.Message}");
        }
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
}
