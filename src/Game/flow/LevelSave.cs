using System.Globalization;
using System.Numerics;
using System.Text;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>What a saved game keeps of one piece of the board, found again by its place in the board's order.</summary>
public readonly record struct PieceSave(string Kind, bool Alive, int Number = 0, bool Plain = true, int Picture = 0, bool Failed = false, bool NumberShown = true, string Sprite = "", Vector3 Position = default);

/// <summary>An extra ball still on its way down to the launcher.</summary>
public readonly record struct FallingBallSave(Vector3 Position, float Fall);

/// <summary>When in a turn a saved game was written, and so what Continue does with it.</summary>
public enum SaveMoment
{
    /// <summary>A turn's end, just before the board's step: Continue plays on from the next aim.</summary>
    TurnEnd,

    /// <summary>A volley has just been fired with the saved aim: Continue plays the shot out, unseen.</summary>
    Shot,

    /// <summary>A block has reached the line: Continue brings the rescue offer back.</summary>
    Offer,

    /// <summary>The rescue was paid for at the offer: Continue runs it, at no second price.</summary>
    RescuePaid,
}

/// <summary>A saved game that cannot be read or no longer fits the level; the reason is for the log.</summary>
public sealed class LevelSaveException(string message) : Exception(message);

/// <summary>
/// A level game as it stood at the end of a turn, just before the board's step: every piece of the
/// board, the stock, the score, the star bar, the launcher, the turn and the random generator, with
/// the generator's state at the level's start, from which the same board is built again. Written
/// as plain text with a version, to one entry of the store. A classic game is kept the same way,
/// in an entry of its own, with the rows still on its board instead of a level's start.
/// </summary>
public sealed record LevelSave
{
    public const int FormatVersion = 2;

    /// <summary>The first version, whose saves are all taken at a turn's end; they are read still.</summary>
    private const int FirstVersion = 1;
    public const string Key = "LevelSave";
    public const string ClassicKey = "ClassicSave";

    /// <summary>The mode of the game saved last, written with it: of two saved games the menu offers that one.</summary>
    public const string LastKey = "SavedLast";
    public const string LevelMode = "level";
    public const string ClassicMode = "classic";
    private const string Magic = "salvo level save";
    private const string ClassicMagic = "salvo classic save";

    /// <summary>
    /// The most turns a saved game may have played, in a level or in the classic game: the bot's
    /// classic games end within a few hundred turns, and a level's board, a dozen rows above its
    /// line, within a few dozen. A hundred thousand is far past any real game, and far from where
    /// the turn, the height of a classic row or its numbers (twice the turn) would overflow.
    /// </summary>
    public const int MaxTurn = 100_000;

    /// <summary>
    /// The most balls a saved game may hold. A level starts with 80 and each pickup of its board
    /// adds one, at most once, and a board has at most 121 cells; the classic game starts with one
    /// and each turn's row brings one pickup, so its stock grows by one a turn at most. A volley's
    /// balls leave 0.05 s apart: a classic stock of S took volleys of 1, 2, … S − 1 balls, at least
    /// 0.025 × S² seconds of play, and 10 000 balls are 29 days of play without a pause. The first
    /// shot after Continue builds every ball at once, and 10 000 of them stay well inside memory.
    /// </summary>
    public const int MaxStock = 10_000;

    /// <summary>
    /// The highest score a saved game may hold: a block pays 10 as it breaks, and a bomb 10 more
    /// for each block of its line, so a row of 11 cells pays at most 1 320, a level's board a few
    /// thousand, a classic game of <see cref="MaxTurn"/> turns 132 million; a billion leaves the
    /// score far from where it overflows.
    /// </summary>
    public const int MaxScore = 1_000_000_000;

    /// <summary>The most pieces a saved board may hold: a level has at most 121, a classic board a row of 11 for each row in play.</summary>
    public const int MaxPieces = 10_000;

    /// <summary>The most rows a saved classic board may hold: about a dozen fit between its top and its line.</summary>
    public const int MaxRows = 1_000;

    /// <summary>The most extra balls a save may have falling: only one falls at a time in the level game.</summary>
    public const int MaxFalling = 64;

    /// <summary>
    /// The longest saved text read: a line of up to 200 characters for each of <see cref="MaxPieces"/>
    /// pieces and <see cref="MaxRows"/> rows is 2.2 million; a real level's save is a few kilobytes.
    /// </summary>
    public const int MaxTextLength = 4 * 1024 * 1024;

    /// <summary>"level" or "classic": which game this is and which entry of the store keeps it.</summary>
    public string Mode { get; init; } = LevelMode;

    public bool IsClassic => Mode == ClassicMode;

    /// <summary>The store entry this save is kept in.</summary>
    public string StoreKey => IsClassic ? ClassicKey : Key;

    /// <summary>The classic game's turn in play when the turn ended.</summary>
    public int ClassicTurn { get; init; }

    /// <summary>Stars the classic game has earned so far.</summary>
    public int StarsEarned { get; init; }

    /// <summary>The classic game's one rescue has been used.</summary>
    public bool RescueUsed { get; init; }

    /// <summary>The classic board's rows still in play, oldest first.</summary>
    public IReadOnlyList<ClassicRow> Rows { get; init; } = [];

    /// <summary>The turn the player goes on with: the one that starts once the saved turn's step is taken.</summary>
    public int ContinueTurn => ClassicTurn + (StepDue ? 1 : 0);

    public int Level { get; init; }

    public string Layout { get; init; } = "";

    /// <summary>Turns ended in the level so far, this one included.</summary>
    public int Turn { get; init; }

    /// <summary>The generator as the level started: the board is built again from it.</summary>
    public string StartRandom { get; init; } = "";

    public string Random { get; init; } = "";

    public int Score { get; init; }

    public float StarFill { get; init; }

    public bool[] StarsLit { get; init; } = new bool[3];

    /// <summary>The full bar's stars have been added to the balance already.</summary>
    public bool StarsAwarded { get; init; }

    /// <summary>The blocks the star bar counts its steps in.</summary>
    public int BlockCount { get; init; }

    public int Stock { get; init; }

    public Vector3 Launcher { get; init; }

    public Vector3 AimStart { get; init; }

    public Vector3 AimEnd { get; init; }

    public Vector3 Board { get; init; }

    /// <summary>The board still glides from the step before (a very short turn).</summary>
    public bool Gliding { get; init; }

    public float GlideTimer { get; init; }

    public Vector3 GlideTarget { get; init; }

    public float GlideStep { get; init; }

    /// <summary>The turn is over and the board has yet to step; false after a rescue, which needs no step.</summary>
    public bool StepDue { get; init; }

    /// <summary>An extra ball has reached the bottom; the launcher adds it when idle.</summary>
    public bool ExtraBallDue { get; init; }

    /// <summary>An extra ball is falling: no other pickup can be taken meanwhile.</summary>
    public bool ExtraBallFalling { get; init; }

    public IReadOnlyList<FallingBallSave> Falling { get; init; } = [];

    public IReadOnlyList<PieceSave> Pieces { get; init; } = [];

    /// <summary>When in the turn it was written.</summary>
    public SaveMoment Moment { get; init; } = SaveMoment.TurnEnd;

    /// <summary>A short fingerprint of the whole saved text: two saves with the same one are the same, piece for piece.</summary>
    public string Check
    {
        get
        {
            var hash = 14695981039346656037UL;
            foreach (var c in ToText())
            {
                hash = (hash ^ c) * 1099511628211UL;
            }
            return hash.ToString("x16", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>One line for the log: what was kept.</summary>
    public string Summary =>
        $"{(IsClassic ? $"classic turn {ContinueTurn}" : $"level {Level}")}, turn {Turn}, score {Score}, balls {Stock}, pieces {Pieces.Count(p => p.Alive)} of {Pieces.Count}, check {Check}";

    public string ToText()
    {
        var text = new StringBuilder();
        void Line(string name, string value) => text.Append(name).Append(' ').Append(value).Append('\n');
        text.Append(IsClassic ? ClassicMagic : Magic).Append(' ').Append(Int(FormatVersion)).Append('\n');
        Line("level", Int(Level));
        Line("layout", Layout);
        Line("turn", Int(Turn));
        Line("start", StartRandom);
        Line("random", Random);
        Line("score", Int(Score));
        Line("stars", $"{Bits(StarFill)} {Flag(StarsLit[0])}{Flag(StarsLit[1])}{Flag(StarsLit[2])} {Flag(StarsAwarded)}");
        Line("blocks", Int(BlockCount));
        Line("stock", Int(Stock));
        Line("launcher", $"{Vec(Launcher)} {Vec(AimStart)} {Vec(AimEnd)}");
        Line("board", $"{Vec(Board)} {Flag(Gliding)} {Bits(GlideTimer)} {Vec(GlideTarget)} {Bits(GlideStep)} {Flag(StepDue)}");
        Line("moment", MomentNames[(int)Moment]);
        Line("extra", $"{Flag(ExtraBallDue)} {Flag(ExtraBallFalling)} {Int(Falling.Count)}");
        foreach (var ball in Falling)
        {
            Line("falling", $"{Vec(ball.Position)} {Bits(ball.Fall)}");
        }
        if (IsClassic)
        {
            Line("classic", $"{Int(ClassicTurn)} {Int(StarsEarned)} {Flag(RescueUsed)}");
            Line("rows", Int(Rows.Count));
            foreach (var row in Rows)
            {
                Line("row", $"{Int(row.Turn)} {Int(row.PickupColumn)} {Int(row.StarColumn)} {string.Join(',', row.Cells.Select(c => Int((int)c)))} {string.Join(',', row.Numbers.Select(Int))}");
            }
        }
        Line("pieces", Int(Pieces.Count));
        foreach (var p in Pieces)
        {
            Line("piece", p.Alive
                ? $"{Name(p.Kind)} 1 {Int(p.Number)} {Flag(p.Plain)} {Int(p.Picture)} {Flag(p.Failed)} {Flag(p.NumberShown)} {Name(p.Sprite)} {Vec(p.Position)}"
                : $"{Name(p.Kind)} 0");
        }
        return text.ToString();
    }

    /// <summary>Reads a saved game; throws <see cref="LevelSaveException"/> when it is not one this game can take up.</summary>
    public static LevelSave Parse(string text)
    {
        if (text.Length > MaxTextLength)
        {
            throw new LevelSaveException($"{Int(text.Length)} characters, more than a saved game holds ({Int(MaxTextLength)})");
        }
        var lines = new SaveLines(text.Split('\n'));
        var (classic, version, level, layout) = ReadGame(text, lines);
        var turn = lines.Number("turn");
        var (start, random) = ReadRandom(lines);
        var score = lines.Number("score");
        var stars = lines.Fields("stars", 3);
        if (stars[1].Length != 3)
        {
            throw new LevelSaveException($"line {lines.At}: expected three stars");
        }
        var blocks = lines.Number("blocks");
        var stock = lines.Number("stock");
        var launcher = lines.Fields("launcher", 9);
        var board = lines.Fields("board", 10);
        var moment = version == FirstVersion ? SaveMoment.TurnEnd : ReadMoment(lines);
        var extra = lines.Fields("extra", 3);
        var falling = ReadFalling(lines, ToInt(extra[2]));
        var (classicTurn, starsEarned, rescueUsed, rows) = classic ? ReadClassic(lines) : (0, 0, false, new List<ClassicRow>());
        var pieces = ReadPieces(lines);
        lines.End();
        // A level's stock grows by its board's pickups, a classic game's by one pickup a turn at most.
        var stockReach = classic ? LevelRules.ClassicBalls + classicTurn + 1 : LevelRules.LevelGameBalls + pieces.Count;
        if (stock < 1 || stock > System.Math.Min(stockReach, MaxStock) || blocks is < 0 or > MaxPieces || turn is < 0 or > MaxTurn)
        {
            throw new LevelSaveException("the stock, the block count or the turn is out of range");
        }
        if (score is < 0 or > MaxScore)
        {
            throw new LevelSaveException($"the score {Int(score)} is out of range");
        }
        // The stars, the launcher, the board and the extra balls are read into numbers only now, once every line has been found.
        return new LevelSave
        {
            Mode = classic ? ClassicMode : LevelMode,
            ClassicTurn = classicTurn,
            StarsEarned = starsEarned,
            RescueUsed = rescueUsed,
            Rows = rows,
            Level = level,
            Layout = layout,
            Turn = turn,
            StartRandom = start,
            Random = random,
            Score = score,
            StarFill = ToFloat(stars[0]),
            StarsLit = [ToFlag(stars[1][..1]), ToFlag(stars[1][1..2]), ToFlag(stars[1][2..])],
            StarsAwarded = ToFlag(stars[2]),
            BlockCount = blocks,
            Stock = stock,
            Launcher = ToVec(launcher, 0),
            AimStart = ToVec(launcher, 3),
            AimEnd = ToVec(launcher, 6),
            Board = ToVec(board, 0),
            Gliding = ToFlag(board[3]),
            GlideTimer = ToFloat(board[4]),
            GlideTarget = ToVec(board, 5),
            GlideStep = ToFloat(board[8]),
            StepDue = ToFlag(board[9]),
            ExtraBallDue = ToFlag(extra[0]),
            ExtraBallFalling = ToFlag(extra[1]),
            Falling = falling,
            Pieces = pieces,
            Moment = moment,
        };
    }

    // The moments as a save writes them, in the order of the enumeration.
    private static readonly string[] MomentNames = ["turn", "shot", "offer", "rescue"];

    private static SaveMoment ReadMoment(SaveLines lines)
    {
        var name = lines.Rest("moment");
        var at = Array.IndexOf(MomentNames, name);
        return at >= 0 ? (SaveMoment)at : throw new LevelSaveException($"line {lines.At}: \"{name}\" is not a moment of a turn");
    }

    /// <summary>The first lines: which game it is, of which version, and the level it plays as this game holds it now.</summary>
    private static (bool Classic, int Version, int Level, string Layout) ReadGame(string text, SaveLines lines)
    {
        var classic = text.StartsWith(ClassicMagic + " ", StringComparison.Ordinal);
        if (!classic && !text.StartsWith(Magic + " ", StringComparison.Ordinal))
        {
            throw new LevelSaveException("not a saved game of this game");
        }
        var version = lines.Rest(classic ? ClassicMagic : Magic);
        if (version != Int(FormatVersion) && version != Int(FirstVersion))
        {
            throw new LevelSaveException($"a saved game of version {version}; this game reads version {FormatVersion}");
        }
        var level = lines.Number("level");
        if (classic ? level != ClassicGame.BoardLevel : level is < 1 or > LevelFlow.LastLevel)
        {
            throw new LevelSaveException($"level {level} is not one of this game's levels");
        }
        var layout = lines.Rest("layout");
        if (layout != (classic ? ClassicRows.Layout : LevelReplay.LayoutOf(level)))
        {
            throw new LevelSaveException(classic ? "the classic game has changed since it was saved" : $"level {level} has changed since the game was saved");
        }
        return (classic, version == Int(FirstVersion) ? FirstVersion : FormatVersion, level, layout);
    }

    /// <summary>The generator as the level started and as the turn ended.</summary>
    private static (string Start, string Random) ReadRandom(SaveLines lines)
    {
        var start = lines.Rest("start");
        var random = lines.Rest("random");
        if (!new GameRandom(0).Restore(start) || !new GameRandom(0).Restore(random))
        {
            throw new LevelSaveException("the random state cannot be read");
        }
        return (start, random);
    }

    private static List<FallingBallSave> ReadFalling(SaveLines lines, int count)
    {
        if (count is < 0 or > MaxFalling)
        {
            throw new LevelSaveException($"line {lines.At}: {count} falling balls");
        }
        var falling = new List<FallingBallSave>();
        for (var i = 0; i < count; i++)
        {
            var f = lines.Fields("falling", 4);
            falling.Add(new FallingBallSave(ToVec(f, 0), ToFloat(f[3])));
        }
        return falling;
    }

    /// <summary>What only a classic game keeps: its turn, its stars, its rescue and the rows on its board.</summary>
    private static (int Turn, int StarsEarned, bool RescueUsed, List<ClassicRow> Rows) ReadClassic(SaveLines lines)
    {
        var c = lines.Fields("classic", 3);
        var classicTurn = ToInt(c[0]);
        var starsEarned = ToInt(c[1]);
        var rescueUsed = ToFlag(c[2]);
        var rowCount = lines.Number("rows");
        // One star at most comes with each turn's row.
        if (rowCount is < 0 or > MaxRows || classicTurn is < 1 or > MaxTurn || starsEarned < 0 || starsEarned > StarPickup.Stars * (classicTurn + 1))
        {
            throw new LevelSaveException($"line {lines.At}: the classic game is out of range");
        }
        var rows = new List<ClassicRow>();
        for (var i = 0; i < rowCount; i++)
        {
            rows.Add(ToRow(lines.Fields("row", 5), lines.At, classicTurn));
        }
        return (classicTurn, starsEarned, rescueUsed, rows);
    }

    private static List<PieceSave> ReadPieces(SaveLines lines)
    {
        var count = lines.Number("pieces");
        if (count is < 0 or > MaxPieces)
        {
            throw new LevelSaveException($"line {lines.At}: {count} pieces");
        }
        var pieces = new List<PieceSave>(count);
        for (var i = 0; i < count; i++)
        {
            var p = lines.Fields("piece", -1);
            if (p.Length == 2 && p[1] == "0")
            {
                pieces.Add(new PieceSave(FromName(p[0]), false));
            }
            else if (p.Length == 11 && p[1] == "1")
            {
                var number = ToInt(p[2]);
                // No block's number is higher than a classic row's of the last turn: twice the turn.
                if (number is < 0 or > 2 * MaxTurn)
                {
                    throw new LevelSaveException($"line {lines.At}: the number {Int(number)} is out of range");
                }
                pieces.Add(new PieceSave(FromName(p[0]), true, number, ToFlag(p[3]), ToInt(p[4]), ToFlag(p[5]), ToFlag(p[6]), FromName(p[7]), ToVec(p, 8)));
            }
            else
            {
                throw new LevelSaveException($"line {lines.At}: not a piece of the board");
            }
        }
        return pieces;
    }

    /// <summary>The lines of a saved game, read in order; a line that is not the one expected throws, naming it.</summary>
    private sealed class SaveLines(string[] lines)
    {
        /// <summary>The number of the line read last, counting from 1.</summary>
        public int At { get; private set; }

        /// <summary>The fields after the line's name: <paramref name="count"/> of them, or any number when it is negative.</summary>
        public string[] Fields(string name, int count)
        {
            var parts = Next().Split(' ');
            if (parts[0] != name || (count >= 0 && parts.Length != count + 1))
            {
                throw Expected(name);
            }
            return parts[1..];
        }

        /// <summary>All of the line after its name, spaces and all.</summary>
        public string Rest(string name)
        {
            var line = Next();
            return line.StartsWith(name + " ", StringComparison.Ordinal) ? line[(name.Length + 1)..] : throw Expected(name);
        }

        public int Number(string name) => ToInt(Fields(name, 1)[0]);

        /// <summary>The last line has been read: only the line break that ends the text may follow it.</summary>
        public void End()
        {
            if (At < lines.Length && !(At == lines.Length - 1 && lines[At].Length == 0))
            {
                throw new LevelSaveException($"line {At + 1}: more follows the last piece of the board");
            }
        }

        // Past the last line every line reads as empty, and the count stays where the text ended.
        private string Next() => At < lines.Length ? lines[At++] : "";

        private LevelSaveException Expected(string name) => new($"line {At}: expected \"{name}\"");
    }

    /// <summary>The saved game in the store's entry <paramref name="key"/>: null when there is none; throws when it cannot be taken up.</summary>
    public static LevelSave? Read(PreferenceStore store, string key = Key)
    {
        if (!store.HasKey(key))
        {
            return null;
        }
        var text = store.GetString(key);
        var save = text.Length == 0 ? throw new LevelSaveException("the saved game is empty") : Parse(text);
        return save.StoreKey == key ? save : throw new LevelSaveException($"a {save.Mode} game kept in the wrong place");
    }

    private static ClassicRow ToRow(string[] f, int at, int classicTurn)
    {
        var turn = ToInt(f[0]);
        var cells = f[3].Split(',').Select(c => (CellKind)ToInt(c)).ToArray();
        var numbers = f[4].Split(',').Select(ToInt).ToArray();
        // A row is drawn at its turn's start, the next turn's as the saved turn ends; its numbers are its turn's, or twice it.
        if (turn < 1 || turn > classicTurn + 1 || cells.Length != ClassicRows.Columns || numbers.Length != cells.Length || cells.Any(c => !Enum.IsDefined(c))
            || numbers.Any(n => n < 0 || n > 2 * turn))
        {
            throw new LevelSaveException($"line {at}: not a row of the classic game");
        }
        var pickup = ToInt(f[1]);
        var star = ToInt(f[2]);
        if (pickup is < 0 or >= ClassicRows.Columns || star < -1 || star >= ClassicRows.Columns)
        {
            throw new LevelSaveException($"line {at}: not a row of the classic game");
        }
        return new ClassicRow(turn, cells, numbers, pickup, star);
    }

    private static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Flag(bool value) => value ? "1" : "0";

    // Every float is written bit for bit, so a game taken up again stands exactly where it stood.
    private static string Bits(float value) => BitConverter.SingleToUInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture);

    private static string Vec(Vector3 v) => $"{Bits(v.X)} {Bits(v.Y)} {Bits(v.Z)}";

    private static string Name(string name) => name.Length == 0 ? "-" : Uri.EscapeDataString(name);

    private static string FromName(string text) => text == "-" ? "" : Uri.UnescapeDataString(text);

    private static int ToInt(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw new LevelSaveException($"\"{text}\" is not a number");

    private static bool ToFlag(string text) => text switch
    {
        "1" => true,
        "0" => false,
        _ => throw new LevelSaveException($"\"{text}\" is not 0 or 1"),
    };

    private static float ToFloat(string text) =>
        text.Length == 8 && uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits) && float.IsFinite(BitConverter.UInt32BitsToSingle(bits))
            ? BitConverter.UInt32BitsToSingle(bits)
            : throw new LevelSaveException($"\"{text}\" is not a number");

    private static Vector3 ToVec(string[] parts, int from) => new(ToFloat(parts[from]), ToFloat(parts[from + 1]), ToFloat(parts[from + 2]));
}
