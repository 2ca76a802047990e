using System.Globalization;

namespace Salvo.Game;

/// <summary>What one cell of a hand-made level holds.</summary>
public enum CellKind
{
    Empty,
    Plain,
    ColouredSquare,
    Bomb,
    Steel,
    HalfLeftDown,
    HalfRightDown,
    HalfLeftUp,
    HalfRightUp,
    Pickup,
    HorizontalBlaster,
    VerticalBlaster,
    Solid,
    HalfSolid,
}

/// <summary>One cell of a layout: its kind and the number written after its token, if any.</summary>
public readonly record struct LayoutCell(CellKind Kind, int? Number)
{
    /// <summary>True for the cells that become a numbered block the player has to break.</summary>
    public bool IsNumberedBlock => LevelLayout.IsNumberedBlock(Kind);
}

/// <summary>
/// A hand-made level board as its text file describes it: a title, an optional hint and a grid
/// of eight columns, top row first. The board's lowest row starts at most five rows below the
/// top of the play area; taller boards start partly above the ceiling and slide in as the board
/// steps down one row per turn. See content/levels/README.md for the file format.
/// </summary>
public sealed class LevelLayout
{
    public const int Columns = 8;

    /// <summary>Distance between neighbouring cell centres, across and down.</summary>
    public const float CellStep = 0.9f;

    /// <summary>Centre of column 0.</summary>
    public const float LeftColumnX = -3.15f;

    /// <summary>Where the lowest row of a board of up to five rows starts.</summary>
    public const float TopLowestRowY = 3.5f;

    /// <summary>How many rows of a board are in view when the level starts.</summary>
    public const int RowsInViewAtStart = 5;

    /// <summary>The largest number a cell may carry.</summary>
    public const int MaxNumber = 999;

    /// <summary>
    /// The most rows a board may have. Real levels use up to 11; a board this tall already needs
    /// dozens of turns before its top row shows, and a bound keeps a damaged file from filling memory.
    /// </summary>
    public const int MaxRows = 64;

    /// <summary>The largest level file read, in bytes: room for the tallest board with generous comments.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private const string CommentMark = "//";

    private static readonly (string Token, CellKind Kind, bool TakesNumber, string Name)[] Tokens =
    [
        // Two-letter tokens first, so that the longest token wins.
        ("LD", CellKind.HalfLeftDown, true, "the half block with its corner lower left"),
        ("RD", CellKind.HalfRightDown, true, "the half block with its corner lower right"),
        ("LU", CellKind.HalfLeftUp, true, "the half block with its corner upper left"),
        ("RU", CellKind.HalfRightUp, true, "the half block with its corner upper right"),
        (".", CellKind.Empty, false, "an empty cell"),
        ("#", CellKind.Plain, true, "the plain block"),
        ("@", CellKind.ColouredSquare, true, "the coloured square"),
        ("B", CellKind.Bomb, true, "the bomb"),
        ("S", CellKind.Steel, true, "the steel block"),
        ("x", CellKind.HalfSolid, true, "the half-solid block"),
        ("+", CellKind.Pickup, false, "the extra-ball pickup"),
        ("H", CellKind.HorizontalBlaster, false, "the horizontal line blaster"),
        ("V", CellKind.VerticalBlaster, false, "the vertical line blaster"),
        ("X", CellKind.Solid, false, "the solid piece"),
    ];

    private static readonly string TokenList = string.Join(" ", Tokens.Select(t => t.Token));

    private readonly LayoutCell[,] cells;

    private LevelLayout(string title, string? hint, LayoutCell[,] cells)
    {
        Title = title;
        Hint = hint;
        this.cells = cells;
        Rows = cells.GetLength(0);
        BlockCount = cells.Cast<LayoutCell>().Count(c => c.IsNumberedBlock);
    }

    public string Title { get; }

    /// <summary>A short tip for the player from the <c>hint:</c> header, or null.</summary>
    public string? Hint { get; }

    public int Rows { get; }

    /// <summary>How many cells carry a numbered block.</summary>
    public int BlockCount { get; }

    public LayoutCell this[int row, int column]
    {
        get
        {
            CheckRow(row);
            CheckColumn(column);
            return cells[row, column];
        }
    }

    /// <summary>True for the kinds that become a numbered block the player has to break.</summary>
    public static bool IsNumberedBlock(CellKind kind) => kind is CellKind.Plain or CellKind.ColouredSquare
        or CellKind.Bomb or CellKind.Steel or CellKind.HalfLeftDown or CellKind.HalfRightDown
        or CellKind.HalfLeftUp or CellKind.HalfRightUp or CellKind.HalfSolid;

    /// <summary>World x of a column's centre.</summary>
    public float CellX(int column)
    {
        CheckColumn(column);
        return LeftColumnX + CellStep * column;
    }

    /// <summary>World y of a row's centre when the level starts.</summary>
    public float CellWorldY(int row)
    {
        CheckRow(row);
        var lowestRowY = TopLowestRowY - CellStep * (Math.Min(Rows, RowsInViewAtStart) - 1);
        return lowestRowY + CellStep * (Rows - 1 - row);
    }

    public static string ResourceName(int level) => $"levels/{level.ToString(CultureInfo.InvariantCulture)}.txt";

    public static bool Exists(int level) =>
        typeof(LevelLayout).Assembly.GetManifestResourceInfo(ResourceName(level)) is not null;

    /// <summary>Reads the layout of a hand-made level from the game's embedded level files.</summary>
    public static LevelLayout Load(int level) => Read(OpenFile(level), ResourceName(level));

    /// <summary>The embedded file of a level, or null when the game holds none.</summary>
    public static Stream? OpenFile(int level) =>
        typeof(LevelLayout).Assembly.GetManifestResourceStream(ResourceName(level));

    /// <summary>
    /// Reads a layout from a level file, and closes it. A missing file (null), a file over
    /// <see cref="MaxFileBytes"/> and a file that does not parse throw <see cref="LevelLoadException"/>;
    /// an oversized file is refused before it is read whole.
    /// </summary>
    public static LevelLayout Read(Stream? file, string source)
    {
        if (file is null)
        {
            throw new LevelLoadException(source, "the game holds no such level file");
        }
        using (file)
        {
            if (file.CanSeek && file.Length > MaxFileBytes)
            {
                throw TooLarge(source, $"the file holds {file.Length.ToString(CultureInfo.InvariantCulture)} bytes");
            }
            using var reader = new StreamReader(file);
            var buffer = new char[MaxFileBytes + 1];
            var length = 0;
            int read;
            while (length < buffer.Length && (read = reader.Read(buffer, length, buffer.Length - length)) > 0)
            {
                length += read;
            }
            if (length > MaxFileBytes)
            {
                throw TooLarge(source, "the file is larger than that");
            }
            return Parse(new string(buffer, 0, length), source);
        }
    }

    private static LevelLoadException TooLarge(string source, string what) =>
        new(source, $"{what}; a level file may hold at most {MaxFileBytes.ToString(CultureInfo.InvariantCulture)} bytes");

    /// <summary>
    /// Reads a layout from its text. <paramref name="source"/> names the file or level in error
    /// messages. Throws <see cref="LevelFormatException"/> naming the line that is wrong.
    /// </summary>
    public static LevelLayout Parse(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Split('\n');
        var reader = new LayoutReader(source);
        for (var index = 0; index < lines.Length; index++)
        {
            reader.ReadLine(index + 1, lines[index].TrimEnd('\r'));
        }
        var lastLine = Math.Max(1, text.EndsWith('\n') ? lines.Length - 1 : lines.Length);
        return reader.Finish(lastLine);
    }

    /// <summary>A level file read line by line, top first: its headers, then its grid rows, then the checks on the whole board.</summary>
    private sealed class LayoutReader(string source)
    {
        private readonly List<LayoutCell[]> grid = [];
        private string? title;
        private string? hint;
        private int gridStart;
        private int gridEnd;
        private int gridClosedAt;

        public void ReadLine(int lineNumber, string raw)
        {
            var commentAt = raw.IndexOf(CommentMark, StringComparison.Ordinal);
            var line = (commentAt >= 0 ? raw[..commentAt] : raw).Trim();
            if (line.Length == 0)
            {
                // A comment line is no row and no gap; a blank line after rows closes the grid.
                if (commentAt < 0 && grid.Count > 0 && gridClosedAt == 0)
                {
                    gridClosedAt = lineNumber;
                }
                return;
            }
            var colon = line.IndexOf(':');
            if (colon >= 0)
            {
                ReadHeader(line, colon, lineNumber);
            }
            else
            {
                ReadGridRow(line, lineNumber);
            }
        }

        private void ReadHeader(string line, int colon, int lineNumber)
        {
            if (grid.Count > 0)
            {
                throw new LevelFormatException(source, lineNumber,
                    $"header line \"{line}\" comes after the grid; headers go before the first grid row");
            }
            var key = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            switch (key.ToLowerInvariant())
            {
                case "title":
                    title = HeaderValue(title, key, value, source, lineNumber);
                    break;
                case "hint":
                    hint = HeaderValue(hint, key, value, source, lineNumber);
                    break;
                default:
                    throw new LevelFormatException(source, lineNumber,
                        $"unknown header \"{key}\"; the headers are title: and hint:");
            }
        }

        private void ReadGridRow(string line, int lineNumber)
        {
            if (gridClosedAt != 0)
            {
                throw new LevelFormatException(source, lineNumber,
                    $"grid row after the blank line {gridClosedAt}; the grid rows must follow each other without blank lines (use a row of dots for an empty row)");
            }
            if (grid.Count == MaxRows)
            {
                throw new LevelFormatException(source, lineNumber,
                    $"the grid has more than {MaxRows} rows; a board may have at most {MaxRows}");
            }
            if (grid.Count == 0)
            {
                gridStart = lineNumber;
            }
            gridEnd = lineNumber;
            grid.Add(ParseRow(line, source, lineNumber));
        }

        /// <summary>The board the file describes, once the whole of it is read; <paramref name="lastLine"/> is where a file without a grid ends.</summary>
        public LevelLayout Finish(int lastLine)
        {
            if (grid.Count == 0)
            {
                throw new LevelFormatException(source, lastLine,
                    $"no grid: the file ends without a single row of {Columns} cells");
            }
            if (title is null)
            {
                throw new LevelFormatException(source, gridStart,
                    "no title: the grid starts here, but no \"title:\" header came before it");
            }
            if (grid[^1].All(c => c.Kind == CellKind.Empty))
            {
                throw new LevelFormatException(source, gridEnd,
                    "the lowest grid row is empty; it must hold at least one cell, or the board would start with a blank row at the bottom");
            }
            if (!grid.Any(row => row.Any(c => c.IsNumberedBlock)))
            {
                throw new LevelFormatException(source, gridStart,
                    "the grid holds no block to break");
            }
            var cells = new LayoutCell[grid.Count, Columns];
            for (var row = 0; row < grid.Count; row++)
            {
                for (var column = 0; column < Columns; column++)
                {
                    cells[row, column] = grid[row][column];
                }
            }
            return new LevelLayout(title, hint, cells);
        }
    }

    private static string HeaderValue(string? current, string key, string value, string source, int lineNumber)
    {
        if (current is not null)
        {
            throw new LevelFormatException(source, lineNumber, $"the header \"{key}\" is given twice");
        }
        if (value.Length == 0)
        {
            throw new LevelFormatException(source, lineNumber, $"the header \"{key}\" has no value");
        }
        return value;
    }

    private static LayoutCell[] ParseRow(string line, string source, int lineNumber)
    {
        var tokens = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length != Columns)
        {
            throw new LevelFormatException(source, lineNumber,
                $"the row has {tokens.Length} cells; every row needs exactly {Columns}, separated by spaces");
        }
        var row = new LayoutCell[Columns];
        for (var column = 0; column < Columns; column++)
        {
            row[column] = ParseCell(tokens[column], column, source, lineNumber);
        }
        return row;
    }

    private static LayoutCell ParseCell(string text, int column, string source, int lineNumber)
    {
        var where = $"cell {column + 1} \"{text}\"";
        foreach (var (token, kind, takesNumber, name) in Tokens)
        {
            if (!text.StartsWith(token, StringComparison.Ordinal))
            {
                continue;
            }
            var suffix = text[token.Length..];
            if (suffix.Length == 0)
            {
                return new LayoutCell(kind, null);
            }
            if (!suffix.Any(char.IsAsciiDigit))
            {
                // Letters after a token: not a number, so an unknown token (such as "SS" or "#x").
                break;
            }
            if (!takesNumber)
            {
                throw new LevelFormatException(source, lineNumber,
                    $"{where}: \"{token}\" is {name} and takes no number");
            }
            if (!suffix.All(char.IsAsciiDigit)
                || !int.TryParse(suffix, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
                || number < 1 || number > MaxNumber)
            {
                throw new LevelFormatException(source, lineNumber,
                    $"{where}: bad number \"{suffix}\"; a block's number is a whole number from 1 to {MaxNumber}");
            }
            return new LayoutCell(kind, number);
        }
        var numberOnly = text.All(char.IsAsciiDigit) ? $"; a number goes right after a block token, as in #{text}" : "";
        throw new LevelFormatException(source, lineNumber,
            $"{where} is no known token{numberOnly}; the tokens are {TokenList} (upper and lower case differ)");
    }

    private void CheckRow(int row)
    {
        if (row < 0 || row >= Rows)
        {
            throw new ArgumentOutOfRangeException(nameof(row), row, $"The board has rows 0 to {Rows - 1}.");
        }
    }

    private static void CheckColumn(int column)
    {
        if (column < 0 || column >= Columns)
        {
            throw new ArgumentOutOfRangeException(nameof(column), column, $"The board has columns 0 to {Columns - 1}.");
        }
    }
}

/// <summary>A level file that cannot be read: missing, too large or malformed. The message names the file.</summary>
public class LevelLoadException : Exception
{
    public LevelLoadException(string sourceName, string reason)
        : this(sourceName, reason, $"{sourceName}: {reason}")
    {
    }

    protected LevelLoadException(string sourceName, string reason, string message)
        : base(message)
    {
        SourceName = sourceName;
        Reason = reason;
    }

    /// <summary>The file or level the text came from.</summary>
    public string SourceName { get; }

    /// <summary>What is wrong, without the file (and line).</summary>
    public string Reason { get; }
}

/// <summary>A level file whose text is wrong; the message names the file and the line.</summary>
public sealed class LevelFormatException : LevelLoadException
{
    public LevelFormatException(string sourceName, int line, string reason)
        : base(sourceName, reason, $"{sourceName}, line {line.ToString(CultureInfo.InvariantCulture)}: {reason}")
    {
        Line = line;
    }

    /// <summary>The line that is wrong, counting from 1.</summary>
    public int Line { get; }
}
