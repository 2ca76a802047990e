/*
 * Pins down the text codes that name a generated board, and the boards those codes produce. The
 * first class turns level, seed and version into twelve symbols and back, and feeds the parser
 * damaged, outdated and overfull codes that it must refuse. The second class puts a code into the
 * game's Visit, loads the level scene and checks the board, the stored best and the way back to
 * ordinary levels. Visit must be set before the scene loads, because the scene builds its board
 * from it.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class BoardCodeTests
{
    /// <summary>
    /// The seeds take in both ends of the 32-bit range and a value with only the top bit set, where
    /// a signed conversion would go wrong. Level 1374 is the last one allowed; 1375 is refused
    /// further down.
    /// </summary>
    [Theory]
    [InlineData(45, 0u)]
    [InlineData(1374, uint.MaxValue)]
    [InlineData(300, 20261225u)]
    [InlineData(777, 0x80000000u)]
    public void A_code_reads_back_as_the_board_it_names_however_it_is_typed(int level, uint seed)
    {
        var code = BoardCode.Of(level, seed);
        var text = code.ToString();
        // Three groups of four symbols from an alphabet of 32: the digits and the letters without
        // I, L, O and U.
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}$", text);

        // Lower case, no dashes, spaces, and the look-alikes O for 0 and I or L for 1.
        var sloppy = text.ToLowerInvariant().Replace("-", " ", StringComparison.Ordinal).Replace('0', 'o').Replace('1', 'l');
        foreach (var typed in new[] { text, text.Replace("-", "", StringComparison.Ordinal), sloppy })
        {
            Assert.True(BoardCode.TryParse(typed, out var read, out var reason), $"{typed}: {reason}");
            Assert.Equal(code, read);
        }
    }

    /// <summary>
    /// Replaces each of the 12 symbols by each of the 31 others, which makes 372 typos, and expects
    /// the check character to expose them all.
    /// </summary>
    [Fact]
    public void Every_single_mistyped_character_is_caught()
    {
        const string alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
        var text = BoardCode.Of(512, 3_141_592_653u).ToString().Replace("-", "", StringComparison.Ordinal);
        for (var i = 0; i < text.Length; i++)
        {
            foreach (var c in alphabet)
            {
                // Putting back the same symbol would give the true code, which does parse.
                if (c == text[i])
                {
                    continue;
                }
                var typo = text[..i] + c + text[(i + 1)..];
                Assert.False(BoardCode.TryParse(typo, out _, out _), $"{typo} was taken for a board");
            }
        }
    }

    [Theory]
    [InlineData("", "Type a board code")]
    [InlineData("42TF-6QNG", "A board code has 12 characters, not 8")]
    [InlineData("42TF-6QNG-180U", "\"U\" is not used in board codes")]
    [InlineData("42TF-6QNG-181A", "That code has a typing mistake in it")]
    // The example code of version 1, before levels 45 and 50 were given their rules: its board would not be the same.
    [InlineData("22TF-6QNG-180E", "That code is for an older version of Salvo")]
    // The bits the fields leave over are set, with a check character to match: 42T0-0000-180Q's board again.
    [InlineData("42T0-0000-1879", "That code has a typing mistake in it")]
    [InlineData("22T0-0000-187D", "That code has a typing mistake in it")]
    public void A_malformed_code_is_refused_with_a_short_reason(string text, string reason)
    {
        // The reason is compared word for word, since players read it. Dashes are not counted, so
        // 42TF-6QNG has 8 characters. 22T0-0000-187D is refused as a typing mistake and not for
        // its version, so spare bits are judged before age.
        Assert.False(BoardCode.TryParse(text, out _, out var why));
        Assert.Equal(reason, why);
    }

    [Theory]
    [InlineData(45, 0u)]
    [InlineData(135, 5u)]
    [InlineData(1374, uint.MaxValue)]
    public void A_code_with_its_spare_bits_set_names_no_board_whatever_its_check_character(int level, uint seed)
    {
        const string alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
        var text = BoardCode.Of(level, seed).ToString().Replace("-", "", StringComparison.Ordinal);
        // The eleven symbols before the check hold 55 bits; the fields take the top 47 of them.
        ulong bits = 0;
        // Rebuilds the number behind the code, five bits a symbol with the first symbol highest.
        // Of the 55 bits the lowest 8 are spare, and a genuine code has them all zero.
        foreach (var c in text[..11])
        {
            bits = (bits << 5) | (uint)alphabet.IndexOf(c, StringComparison.Ordinal);
        }
        Assert.Equal(0UL, bits & 0xFF);
        // Goes through all 255 non-zero patterns of the spare bits. In 42T0-0000-180Q, for
        // example, the pattern 7 turns the last data symbol from 0 into 7 and gives 42T0-0000-187
        // plus a check character.
        for (var spare = 1UL; spare <= 0xFF; spare++)
        {
            var data = new char[11];
            var altered = bits | spare;
            // Filled from the end because the lowest five bits belong to the last symbol.
            for (var i = 10; i >= 0; i--)
            {
                data[i] = alphabet[(int)(altered & 31)];
                altered >>= 5;
            }
            // Whichever symbol is the right check for the altered data is among these 32, so for
            // that one the refusal has to come from the spare bits themselves.
            foreach (var check in alphabet)
            {
                var typed = new string(data) + check;
                Assert.False(BoardCode.TryParse(typed, out var read, out _), $"{typed} was taken for {read}");
            }
        }
    }

    [Fact]
    public void Every_level_from_the_first_generated_to_the_last_has_codes_that_read_back()
    {
        // A fixed seed gives the same codes on each run, so a failure can be repeated.
        var seeds = new Random(20261225);
        for (var level = BoardCode.FirstLevel; level <= BoardCode.LastLevel; level++)
        {
            // The upper bound of NextInt64 is exclusive, so 1L << 32 lets the draw reach
            // uint.MaxValue and still fit the cast.
            foreach (var seed in new[] { 0u, uint.MaxValue, (uint)seeds.NextInt64(0, 1L << 32) })
            {
                var code = BoardCode.Of(level, seed);
                Assert.True(BoardCode.TryParse(code.ToString(), out var read, out var reason), $"{code}: {reason}");
                Assert.Equal(code, read);
            }
        }
    }

    [Theory]
    [InlineData(BoardCode.CurrentVersion + 1, 500, "That code is for a newer version of Salvo")]
    [InlineData(BoardCode.CurrentVersion - 1, 500, "That code is for an older version of Salvo")]
    [InlineData(0, 500, "That code is for an older version of Salvo")]
    [InlineData(BoardCode.CurrentVersion, 1375, "That code has a typing mistake in it")]
    public void A_code_of_another_version_or_past_the_last_level_makes_no_board(int version, int level, string reason)
    {
        // The constructor and ToString accept a version or level that the parser refuses, which is
        // how the test gets a well-formed code with a matching check character. Level 1375 is
        // reported as a typing mistake, not as a level out of range.
        var text = new BoardCode(level, 99u, version).ToString();

        Assert.False(BoardCode.TryParse(text, out _, out var why));
        Assert.Equal(reason, why);
    }

    /// <summary>A date's board is everyone's: it may never change from one build to the next.</summary>
    [Theory]
    [InlineData(2026, 12, 25, "42TF-6QNG-180A")]
    [InlineData(2027, 1, 1, "4584-2XGH-W00K")]
    [InlineData(2028, 2, 29, "40QK-JAVA-XG0V")]
    [InlineData(1, 1, 1, "45FW-8GAG-E80H")]
    [InlineData(9999, 12, 31, "419X-1S84-F00V")]
    public void A_date_always_has_the_same_board(int year, int month, int day, string code)
    {
        // The expected codes are written out, so any change to how a date becomes a level and seed
        // fails here. The rows include a leap day and the first and last dates that DateOnly can
        // hold.
        Assert.Equal(code, BoardCode.Daily(new DateOnly(year, month, day)).ToString());
    }

    [Fact]
    public void Each_day_has_its_own_board_among_the_early_generated_levels()
    {
        var first = new DateOnly(2026, 1, 1);
        var codes = Enumerable.Range(0, 365).Select(d => BoardCode.Daily(first.AddDays(d))).ToList();

        Assert.Equal(BoardCode.Daily(new DateOnly(2026, 12, 25)), BoardCode.Daily(new DateOnly(2026, 12, 25)));
        Assert.Equal(365, codes.Distinct().Count());
        Assert.All(codes, c => Assert.InRange(c.Level, BoardCode.FirstLevel, BoardCode.DailyLastLevel));
        // Distinct codes could come from the seed alone, so the levels are counted separately.
        Assert.True(codes.Select(c => c.Level).Distinct().Count() > 100, "the days should spread over the levels");
    }
}

/// <summary>
/// Plays boards through Visit.OfBoard and checks that they stay apart from the player's levels and
/// stars.
/// </summary>
public class BoardRunTests
{
    /// <summary>
    /// Boots a new game, plays the code's scene for three frames and writes each living object as
    /// name, position to two decimals and block number; an object without a Block has an empty
    /// number. The count named Balls is that of all entries in BlocksAdded, living or not.
    /// </summary>
    private static (string Layout, int Balls) PlayedBoard(BoardCode code, int engineSeed)
    {
        using var host = GameHost.Boot(SceneIndex.MainMenu, seed: engineSeed);
        host.Runtime.Game.Visit = Visit.OfBoard(code);
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        host.StepFrames(3);
        var cells = host.Runtime.Game.BlocksAdded
            .Where(o => o.IsAlive())
            .Select(o => $"{o.Name}@{o.Transform.Position.X:0.00},{o.Transform.Position.Y:0.00}:{o.GetComponent<Block>()?.scoreValue}");
        return (string.Join(" ", cells), host.Runtime.Game.BlocksAdded.Count);
    }

    [Fact]
    public void A_code_makes_the_same_board_whatever_came_before_it()
    {
        var code = BoardCode.Of(200, 123456u);

        var first = PlayedBoard(code, engineSeed: 1);
        // Only the engine's seed differs from the first run, so equal results show that the board
        // takes its randomness from the code.
        var second = PlayedBoard(code, engineSeed: 2);
        var another = PlayedBoard(BoardCode.Of(200, 654321u), engineSeed: 1);

        // Guards against an empty board, for which the equality below would hold without proving
        // anything.
        Assert.True(first.Balls > 10, first.Layout);
        Assert.Equal(first, second);
        Assert.NotEqual(first.Layout, another.Layout);
    }

    [Fact]
    public void A_board_cleared_from_its_code_keeps_its_best_and_leaves_levels_and_stars_alone()
    {
        using var host = GameHost.Boot(SceneIndex.MainMenu);
        var store = host.Runtime.Preferences;
        // Level 7 and 12 stars are marks that the clear must leave untouched.
        PlayerProgress.SetLevelNumber(store, 7);
        PlayerProgress.SetTotalStarValue(store, 12);
        var code = BoardCode.Of(120, 42u);
        host.Runtime.Game.Visit = Visit.OfBoard(code);
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        host.StepFrames(3);
        var manager = host.Runtime.Game.Manager!;
        // A full star bar at the clear would give three stars in a level.
        manager.Score.StarBar!.FillAmount = 1;
        // Raises the flag for a cleared level directly, so no block has to be broken.
        host.Runtime.Game.LevelClearPending = true;

        host.RunUntil(() => manager.Dialogs.Clear is { ActiveSelf: true }, 600);
        host.StepFrames(5);

        Assert.Equal(7, PlayerProgress.GetLevelNumber(store));
        Assert.Equal(12, PlayerProgress.GetTotalStarGainValu(store));
        Assert.Equal(manager.CurrentScore, store.GetInt(BoardRun.BoardBestKey(code)));

        // Its next level is the menu it came from; the level game is ordinary again.
        manager.NextLevel();
        host.RunUntil(() => host.Runtime.Scenes.ActiveBuildIndex == SceneIndex.MainMenu, 120);
        Assert.False(host.Runtime.Game.Visit.PlaysBoard);
    }

    [Fact]
    public void Leaving_a_board_for_the_menu_makes_the_next_level_an_ordinary_one()
    {
        using var host = GameHost.Boot(SceneIndex.MainMenu);
        host.Runtime.Game.Visit = Visit.OfBoard(BoardCode.Of(300, 5u));
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        host.StepFrames(3);

        // Leaves without a clear or a fail, so the board has to be dropped from Visit on this way
        // out too.
        host.Runtime.Game.Manager!.GoToMainMenu();
        host.RunUntil(() => host.Runtime.Scenes.ActiveBuildIndex == SceneIndex.MainMenu, 120);
        host.StepFrames(2);

        Assert.False(host.Runtime.Game.Visit.PlaysBoard);
    }
}
