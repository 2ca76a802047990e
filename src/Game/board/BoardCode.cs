using System.Text;

namespace Salvo.Game;

/// <summary>
/// A generated board named in twelve characters, such as <c>42TF-6QNG-180A</c>: its level number,
/// the seed its board and numbers are drawn from, and the version of the generator that draws
/// them, with a check character. The alphabet has no look-alike letters (no I, L, O or U) and is
/// read in either case, with I and L taken for 1 and O for 0, so a code read out aloud or typed
/// from a screenshot still works.
/// </summary>
public readonly record struct BoardCode(int Level, uint Seed, int Version)
{
    /// <summary>The version of the generated boards: a code from another version would not make the same board.</summary>
    public const int CurrentVersion = 2;

    public const int FirstLevel = LevelRules.FirstGeneratedLevel;
    public const int LastLevel = LevelRules.LastLevel;

    private const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    private const int DataSymbols = 11;
    private const int VersionBits = 4;
    private const int LevelBits = 11;
    private const int SeedBits = 32;
    // The symbols hold 55 bits; the ones the fields leave over must be zero, one more check on a mistyped code.
    private const int SpareBits = (DataSymbols * 5) - VersionBits - LevelBits - SeedBits;

    /// <summary>The board of <paramref name="level"/> drawn from <paramref name="seed"/> by today's generator.</summary>
    public static BoardCode Of(int level, uint seed) => new(level, seed, CurrentVersion);

    /// <summary>
    /// The day's board, the same for everyone on that date (UTC): a level from 45 to 300 and a
    /// seed, both drawn from the date alone.
    /// </summary>
    public static BoardCode Daily(DateOnly date)
    {
        var mixed = Mix((ulong)date.DayNumber);
        var level = FirstLevel + (int)(mixed % (ulong)(DailyLastLevel - FirstLevel + 1));
        return Of(level, (uint)(mixed >> 32));
    }

    /// <summary>The last level a day's board may be: the early generated boards, where a day's game stays short.</summary>
    public const int DailyLastLevel = 300;

    /// <summary>The code in three groups of four.</summary>
    public override string ToString()
    {
        var bits = ((ulong)(uint)Version << (LevelBits + SeedBits)) | ((ulong)(uint)(Level - FirstLevel) << SeedBits) | Seed;
        bits <<= SpareBits;
        var symbols = new int[DataSymbols + 1];
        for (var i = DataSymbols - 1; i >= 0; i--)
        {
            symbols[i] = (int)(bits & 31);
            bits >>= 5;
        }
        symbols[DataSymbols] = CheckSymbol(symbols.AsSpan(0, DataSymbols));
        var text = new StringBuilder(DataSymbols + 3);
        for (var i = 0; i < symbols.Length; i++)
        {
            if (i is 4 or 8)
            {
                text.Append('-');
            }
            text.Append(Alphabet[symbols[i]]);
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads a code as a player typed or pasted it: either case, with or without the dashes and
    /// spaces. On failure <paramref name="reason"/> says what is wrong, in a player's words.
    /// </summary>
    public static bool TryParse(string? text, out BoardCode code, out string reason)
    {
        code = default;
        var symbols = new List<int>(DataSymbols + 1);
        foreach (var c in text ?? "")
        {
            if (c is '-' or ' ' or '\t')
            {
                continue;
            }
            var value = SymbolOf(c);
            if (value < 0)
            {
                reason = $"\"{c}\" is not used in board codes";
                return false;
            }
            symbols.Add(value);
        }
        if (symbols.Count != DataSymbols + 1)
        {
            reason = symbols.Count == 0 ? "Type a board code" : $"A board code has {DataSymbols + 1} characters, not {symbols.Count}";
            return false;
        }
        if (CheckSymbol(symbols.GetRange(0, DataSymbols).ToArray()) != symbols[DataSymbols])
        {
            reason = "That code has a typing mistake in it";
            return false;
        }
        ulong bits = 0;
        for (var i = 0; i < DataSymbols; i++)
        {
            bits = (bits << 5) | (uint)symbols[i];
        }
        if ((bits & ((1UL << SpareBits) - 1)) != 0)
        {
            reason = "That code has a typing mistake in it";
            return false;
        }
        bits >>= SpareBits;
        var seed = (uint)(bits & uint.MaxValue);
        var level = (int)((bits >> SeedBits) & ((1UL << LevelBits) - 1)) + FirstLevel;
        var version = (int)(bits >> (LevelBits + SeedBits));
        if (version != CurrentVersion)
        {
            reason = version > CurrentVersion ? "That code is for a newer version of Salvo" : "That code is for an older version of Salvo";
            return false;
        }
        if (level > LastLevel)
        {
            reason = "That code has a typing mistake in it";
            return false;
        }
        code = new BoardCode(level, seed, version);
        reason = "";
        return true;
    }

    /// <summary>The seed as the engine's generator takes it.</summary>
    public int GeneratorSeed => unchecked((int)Seed);

    private static int SymbolOf(char c) => char.ToUpperInvariant(c) switch
    {
        'O' => 0,
        'I' or 'L' => 1,
        var upper => Alphabet.IndexOf(upper, StringComparison.Ordinal),
    };

    // Luhn's check over base 32: any one wrong character and most swapped neighbours change it.
    private static int CheckSymbol(ReadOnlySpan<int> symbols)
    {
        var factor = 2;
        var sum = 0;
        for (var i = symbols.Length - 1; i >= 0; i--)
        {
            var addend = factor * symbols[i];
            factor = factor == 2 ? 1 : 2;
            sum += (addend / 32) + (addend % 32);
        }
        return (32 - (sum % 32)) % 32;
    }

    // SplitMix64's finaliser: neighbouring days give boards that have nothing in common.
    private static ulong Mix(ulong x)
    {
        x += 0x9E3779B97F4A7C15;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EB;
        return x ^ (x >> 31);
    }
}
