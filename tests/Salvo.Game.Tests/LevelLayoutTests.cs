/*
 * Checks how level text becomes a grid of cells, which texts are refused, and where the cells of a
 * board stand in the world. Most tests build a small text from the row constants and hand it to
 * LevelLayout.Parse; others load the numbered levels of the game, or pass a stream to
 * LevelLayout.Read to test the size cap. Refusals are checked by source name, line number and part
 * of the reason, so a change of wording or line counting shows here. Rows count from the top and
 * columns from the left, both from zero.
 */
namespace Salvo.Game.Tests;

public class LevelLayoutTests
{
    /// <summary>
    /// Only a name for error messages when text is passed in directly; nothing is opened under it.
    /// </summary>
    private const string Source = "levels/test.txt";
    /// <summary>
    /// The smallest useful row: eight cells with one block, which also makes it valid as the lowest
    /// row of a grid.
    /// </summary>
    private const string Row = "#  .  .  .  .  .  .  .";
    /// <summary>
    /// Valid only above a row that holds a block, since a grid whose lowest row is empty is
    /// refused.
    /// </summary>
    private const string EmptyRow = ".  .  .  .  .  .  .  .";
    /// <summary>
    /// Has to match the levels the game holds: each number up to it must load, and the next one
    /// must not exist.
    /// </summary>
    private const int HandMadeLevelCount = 44;

    // World heights of the play area's ceiling and bottom line.
    private const float Ceiling = 4.0f;
    private const float BottomLine = -4.35f;

    public static TheoryData<int> HandMadeLevels => new(Enumerable.Range(1, HandMadeLevelCount));

    /// <summary>
    /// A null number means that the token gave none, which differs from a number of zero, a value
    /// the parser refuses. Leading zeros are dropped, so #007 reads as 7. Case matters: X is solid
    /// and takes no number, x is half-solid and may have one.
    /// </summary>
    [Theory]
    [InlineData(".", CellKind.Empty, null)]
    [InlineData("#", CellKind.Plain, null)]
    [InlineData("#12", CellKind.Plain, 12)]
    [InlineData("#007", CellKind.Plain, 7)]
    [InlineData("@", CellKind.ColouredSquare, null)]
    [InlineData("@20", CellKind.ColouredSquare, 20)]
    [InlineData("B3", CellKind.Bomb, 3)]
    [InlineData("S", CellKind.Steel, null)]
    [InlineData("S8", CellKind.Steel, 8)]
    [InlineData("LD5", CellKind.HalfLeftDown, 5)]
    [InlineData("RD", CellKind.HalfRightDown, null)]
    [InlineData("LU", CellKind.HalfLeftUp, null)]
    [InlineData("RU999", CellKind.HalfRightUp, 999)]
    [InlineData("+", CellKind.Pickup, null)]
    [InlineData("H", CellKind.HorizontalBlaster, null)]
    [InlineData("V", CellKind.VerticalBlaster, null)]
    [InlineData("X", CellKind.Solid, null)]
    [InlineData("x", CellKind.HalfSolid, null)]
    [InlineData("x4", CellKind.HalfSolid, 4)]
    public void A_token_reads_as_its_cell_kind_and_number(string token, CellKind kind, int? number)
    {
        // The plain row below keeps the grid valid when the token is an empty cell or carries no
        // block, as with + or X.
        var layout = LevelLayout.Parse($"title: T\n.  .  .  {token}  .  .  .  .\n{Row}\n", Source);

        Assert.Equal(new LayoutCell(kind, number), layout[0, 3]);
        // The neighbour is checked too, so a token of several characters must not spill into the
        // next cell.
        Assert.Equal(new LayoutCell(CellKind.Empty, null), layout[0, 4]);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void Headers_comments_and_blank_lines_around_the_grid_are_read_and_rows_run_top_first(string newline)
    {
        // Puts the lenient cases into one text: a header name in capitals, comments after a value
        // and after a row, a comment line between rows, tabs between cells, and blank lines after
        // the grid. Blank lines are accepted there because no further row follows them.
        string[] lines =
        [
            "// A level with every kind of cell",
            "",
            "title: Every Cell   // the name shown to the player",
            "HINT: Aim well",
            "",
            "// the grid",
            "#   @   B   S   LD  RD  LU  RU",
            "+   H   V   X   x   .   .   .   // cells that carry no block, and the half-solid",
            "// a comment inside the grid",
            ".\t.\t.\t.\t.\t.\t.\t#12",
            "",
            "   ",
            "// the end",
        ];
        var layout = LevelLayout.Parse(string.Join(newline, lines), Source);

        Assert.Equal("Every Cell", layout.Title);
        Assert.Equal("Aim well", layout.Hint);
        Assert.Equal(3, layout.Rows);
        Assert.Equal(CellKind.HalfLeftDown, layout[0, 4].Kind);
        Assert.Equal(CellKind.Pickup, layout[1, 0].Kind);
        Assert.Equal(new LayoutCell(CellKind.Plain, 12), layout[2, 7]);
        // Numbered blocks: the eight of the top row, the half-solid and the #12.
        Assert.Equal(10, layout.BlockCount);
        // A hint may be left out and is then null, not an empty text.
        Assert.Null(LevelLayout.Parse("title: T\n" + Row, Source).Hint);
    }

    /// <summary>
    /// Each case gives the text, the line to be blamed, counted from 1, and a part of the reason.
    /// The cell number in a reason counts from 1 as well, so the Q at index 3 is cell 4. Numbers
    /// run from 1 to 999, and one too long for an int is reported as a bad number like the rest.
    /// When the grid is missing, the last line is blamed, and a final newline does not start
    /// another: title, comment and blank line make 3.
    /// </summary>
    [Theory]
    [InlineData("title: T\n#  .  .  .  .  .  .\n", 2, "the row has 7 cells")]
    [InlineData("title: T\n" + Row + "\n#  .  .  .  .  .  .  .  .\n", 3, "the row has 9 cells")]
    [InlineData("title: T\n#  .  .  Q  .  .  .  .\n", 2, "cell 4 \"Q\" is no known token")]
    [InlineData("title: T\n#  .  .  ld .  .  .  .\n", 2, "\"ld\" is no known token")]
    [InlineData("title: T\n#  .  .  SS .  .  .  .\n", 2, "\"SS\" is no known token")]
    [InlineData("title: T\n#  .  .  12 .  .  .  .\n", 2, "as in #12")]
    [InlineData("title: T\n#1a .  .  .  .  .  .  .\n", 2, "bad number \"1a\"")]
    [InlineData("title: T\n#0 .  .  .  .  .  .  .\n", 2, "bad number \"0\"")]
    [InlineData("title: T\n#1000 .  .  .  .  .  .  .\n", 2, "bad number \"1000\"")]
    [InlineData("title: T\n#99999999999 .  .  .  .  .  .  .\n", 2, "bad number")]
    [InlineData("title: T\n#  .3 .  .  .  .  .  .\n", 2, "\".\" is an empty cell and takes no number")]
    [InlineData("title: T\n#  X2 .  .  .  .  .  .\n", 2, "takes no number")]
    [InlineData("", 1, "no grid")]
    [InlineData("title: T\n// no rows yet\n\n", 3, "no grid")]
    [InlineData("title: T\ncolour: red\n" + Row, 2, "unknown header \"colour\"")]
    [InlineData("title: T\ntitle: U\n" + Row, 2, "\"title\" is given twice")]
    [InlineData("title:\n" + Row, 1, "\"title\" has no value")]
    [InlineData("\n" + Row + "\n", 2, "no title")]
    [InlineData("title: T\n" + Row + "\nhint: too late\n", 3, "comes after the grid")]
    [InlineData("title: T\n" + Row + "\n\n" + Row + "\n", 4, "after the blank line 3")]
    [InlineData("title: T\n" + Row + "\n" + EmptyRow + "\n", 3, "the lowest grid row is empty")]
    [InlineData("title: T\n+  .  .  .  .  .  .  X\n", 2, "no block to break")]
    public void A_bad_file_is_refused_naming_its_source_and_line(string text, int line, string reason)
    {
        var error = Assert.Throws<LevelFormatException>(() => LevelLayout.Parse(text, Source));

        Assert.Equal(Source, error.SourceName);
        Assert.Equal(line, error.Line);
        Assert.Contains(reason, error.Reason);
        // The message starts with source and line in a fixed form, so whoever edits a level can
        // find the spot.
        Assert.StartsWith($"{Source}, line {line}: ", error.Message);
    }

    [Theory]
    [MemberData(nameof(HandMadeLevels))]
    public void Every_hand_made_level_loads_with_a_title_and_a_block_in_its_lowest_row(int level)
    {
        Assert.True(LevelLayout.Exists(level));
        var layout = LevelLayout.Load(level);

        Assert.False(string.IsNullOrWhiteSpace(layout.Title));
        Assert.InRange(layout.Rows, 1, 11);
        Assert.InRange(layout.BlockCount, 1, 50);
        // The lowest row needs at least one numbered block; a pickup or a solid cell there would
        // not do.
        Assert.Contains(Enumerable.Range(0, LevelLayout.Columns), column => layout[layout.Rows - 1, column].IsNumberedBlock);
    }

    /// <summary>
    /// Covers the numbers just outside both ends of the range, 0 and 45, and others further out.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(HandMadeLevelCount + 1)]
    [InlineData(100)]
    public void A_level_without_a_hand_made_layout_does_not_exist(int level)
    {
        Assert.False(LevelLayout.Exists(level));
        var error = Assert.Throws<LevelLoadException>(() => LevelLayout.Load(level));
        Assert.Equal($"levels/{level}.txt: the game holds no such level file", error.Message);
    }

    [Theory]
    [InlineData(LevelLayout.MaxRows, true)]
    [InlineData(LevelLayout.MaxRows + 1, false)]
    public void A_board_may_have_up_to_the_row_cap(int rows, bool reads)
    {
        var text = "title: T\n" + string.Concat(Enumerable.Repeat(Row + "\n", rows));
        if (reads)
        {
            Assert.Equal(rows, LevelLayout.Parse(text, Source).Rows);
            return;
        }
        var error = Assert.Throws<LevelFormatException>(() => LevelLayout.Parse(text, Source));
        // Line 1 is the title, so the first row over the cap is on the line after the cap's.
        Assert.Equal(LevelLayout.MaxRows + 2, error.Line);
        Assert.Contains($"more than {LevelLayout.MaxRows} rows", error.Reason);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_beyond_the_size_cap_is_refused_without_reading_it_whole(bool seekable)
    {
        // 330 000 good rows, served as they are read.
        using var file = new RowStream(330_000, seekable);

        var error = Assert.Throws<LevelLoadException>(() => LevelLayout.Read(file, Source));

        Assert.StartsWith($"{Source}: ", error.Message);
        Assert.Contains($"at most {LevelLayout.MaxFileBytes} bytes", error.Reason);
        // A stream that can seek tells its length, so it must be refused before a byte is read.
        // One that cannot has to be read to find out, but no further than twice the cap, though
        // about 7.6 million bytes are on offer (23 for each row).
        Assert.InRange(file.BytesRead, 0, seekable ? 0 : 2 * LevelLayout.MaxFileBytes);
        // Read closes the stream even when it refuses it. This is checked before the using
        // statement disposes the stream at the end of the test.
        Assert.True(file.Closed);
    }

    [Fact]
    public void A_file_just_under_the_size_cap_reads()
    {
        // Title line, row and comment start take 9 + 22 + 4 = 35 bytes, so with this padding the
        // text is 29 bytes under the cap. It is plain ASCII, so characters and bytes are equal in
        // number.
        var padding = new string(' ', LevelLayout.MaxFileBytes - 64);
        var text = "title: T\n" + Row + "  //" + padding;
        Assert.InRange(text.Length, LevelLayout.MaxFileBytes - 64, LevelLayout.MaxFileBytes);

        var layout = LevelLayout.Read(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text)), Source);

        Assert.Equal(1, layout.Rows);
    }

    [Fact]
    public void Level_ten_numbers_every_block_and_asks_for_a_few_hundred_hits()
    {
        var blocks = Cells(LevelLayout.Load(10)).Where(c => c.IsNumberedBlock).ToList();

        // Must come before the sum, which reads the value of each number and would throw on a
        // missing one.
        Assert.All(blocks, block => Assert.NotNull(block.Number));
        Assert.InRange(blocks.Sum(block => block.Number!.Value), 200, 400);
    }

    [Theory]
    [InlineData(4, CellKind.HalfLeftDown, CellKind.HalfRightDown, CellKind.HalfLeftUp, CellKind.HalfRightUp)]
    [InlineData(7, CellKind.Bomb)]
    [InlineData(12, CellKind.Steel)]
    public void A_special_cell_first_appears_on_the_level_that_teaches_it_with_a_hint(int teachingLevel, params CellKind[] kinds)
    {
        // Goes up from level 1 and stops at the first level holding at least one of the kinds; the
        // four half blocks therefore count as one lesson. If no level had them, First would throw
        // and fail the test.
        var first = Enumerable.Range(1, HandMadeLevelCount)
            .First(level => Cells(LevelLayout.Load(level)).Any(cell => kinds.Contains(cell.Kind)));

        Assert.Equal(teachingLevel, first);
        Assert.NotNull(LevelLayout.Load(teachingLevel).Hint);
    }

    /// <summary>
    /// The top row of a short board is at 3.5 and rows are 0.9 apart, so three rows end at 3.5 -
    /// 1.8 = 1.7 and five at -0.1. Taller boards keep their lowest row at -0.1 and grow upwards.
    /// </summary>
    [Theory]
    [InlineData(1, 3.5f)]
    [InlineData(3, 1.7f)]
    [InlineData(5, -0.1f)]
    [InlineData(9, -0.1f)]
    [InlineData(11, -0.1f)]
    public void A_board_starts_with_at_most_five_rows_in_view_and_the_rest_above_the_ceiling(int rows, float lowestRowY)
    {
        var layout = Board(rows);

        Assert.Equal(lowestRowY, layout.CellWorldY(rows - 1), 3);
        for (var row = 0; row < rows - 1; row++)
        {
            Assert.Equal(LevelLayout.CellStep, layout.CellWorldY(row) - layout.CellWorldY(row + 1), 3);
        }
        // The fifth row from the bottom is at 3.5, under the ceiling of 4, and the sixth at 4.4,
        // above it. A board of 11 rows thus hides 6.
        var hiddenRows = Enumerable.Range(0, rows).Count(row => layout.CellWorldY(row) > Ceiling);
        Assert.Equal(Math.Max(0, rows - 5), hiddenRows);
    }

    [Fact]
    public void The_lowest_row_of_a_tall_board_reaches_the_bottom_line_on_the_fifth_step()
    {
        var lowest = Board(9).CellWorldY(8);

        // The lowest row starts at -0.1. Four steps of 0.9 bring it to -3.7, still above the line
        // at -4.35, and the fifth to -4.6, past it.
        Assert.True(lowest - 4 * LevelLayout.CellStep > BottomLine);
        Assert.True(lowest - 5 * LevelLayout.CellStep <= BottomLine);
    }

    [Fact]
    public void Columns_are_centred_on_the_board_a_cell_apart()
    {
        var layout = Board(1);

        // Eight columns 0.9 apart put the first centre 3.5 steps left of the middle: -3.5 * 0.9 =
        // -3.15.
        Assert.Equal(-3.15, layout.CellX(0), 4);
        for (var column = 0; column < LevelLayout.Columns; column++)
        {
            // Mirrored columns, such as 0 and 7, must have opposite positions, which keeps the
            // board centred on zero.
            Assert.Equal(-layout.CellX(LevelLayout.Columns - 1 - column), layout.CellX(column), 4);
            if (column > 0)
            {
                Assert.Equal(LevelLayout.CellStep, layout.CellX(column) - layout.CellX(column - 1), 4);
            }
        }
        // The first index past the end, here column 8 and row 1 of a one-row board, must throw,
        // and so must a negative one.
        Assert.Throws<ArgumentOutOfRangeException>(() => layout.CellX(LevelLayout.Columns));
        Assert.Throws<ArgumentOutOfRangeException>(() => layout.CellWorldY(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => layout[0, -1]);
    }

    /// <summary>A level file of many copies of one good row after a title, counting what is read from it.</summary>
    private sealed class RowStream(int rows, bool seekable) : Stream
    {
        private static readonly byte[] Head = System.Text.Encoding.ASCII.GetBytes("title: T\n");
        private static readonly byte[] Line = System.Text.Encoding.ASCII.GetBytes(Row + "\n");
        private long position;

        public long BytesRead { get; private set; }

        public bool Closed { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => seekable;

        public override bool CanWrite => false;

        /// <summary>
        /// The cast to long comes before the multiplication, so a large row count cannot overflow
        /// an int. A stream that cannot seek refuses to tell its length, as the Stream contract
        /// expects.
        /// </summary>
        public override long Length => seekable ? Head.Length + (long)rows * Line.Length : throw new NotSupportedException();

        public override long Position
        {
            get => position;
            set => throw new NotSupportedException();
        }

        /// <summary>
        /// Makes the bytes on demand instead of holding the whole text. Positions 0 to 8 come from
        /// the title line; after that the remainder by the row length repeats the row, so positions
        /// 9 and 32 both give its first byte. At the end n is 0, which tells the reader that the
        /// stream is finished.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            var total = Head.Length + (long)rows * Line.Length;
            var n = (int)Math.Min(count, total - position);
            for (var i = 0; i < n; i++, position++)
            {
                buffer[offset + i] = position < Head.Length ? Head[position] : Line[(position - Head.Length) % Line.Length];
            }
            BytesRead += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        /// <summary>
        /// Closing a stream ends up here, so the flag records a close by the reader as well as the
        /// one by the test's own using.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            Closed = true;
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// Puts rows - 1 empty rows above one row with a block, because the lowest row may not be
    /// empty. The count must be at least 1: zero would ask Repeat for -1 copies, which throws.
    /// </summary>
    private static LevelLayout Board(int rows) =>
        LevelLayout.Parse("title: T\n" + string.Concat(Enumerable.Repeat(EmptyRow + "\n", rows - 1)) + Row, Source);

    /// <summary>
    /// Yields the cells lazily, row by row from the top, so a search can stop at its first match.
    /// </summary>
    private static IEnumerable<LayoutCell> Cells(LevelLayout layout) =>
        from row in Enumerable.Range(0, layout.Rows)
        from column in Enumerable.Range(0, LevelLayout.Columns)
        select layout[row, column];
}
