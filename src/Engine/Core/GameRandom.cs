using System.Globalization;

namespace Salvo.Engine;

/// <summary>
/// The random generator of one engine. The game never seeds it; a host may, so runs repeat.
/// Its whole state can be written down and read back (<see cref="State"/>, <see cref="Restore"/>),
/// so a game saved between two turns goes on with the very numbers it would have drawn.
/// </summary>
/// <remarks>
/// It is Knuth's subtractive generator, seeded the way .NET's seeded <see cref="Random"/> seeds
/// it: a seeded run draws exactly the numbers it drew when this wrapped <see cref="Random"/>,
/// whose state cannot be saved.
/// </remarks>
public sealed class GameRandom
{
    private const int Size = 56;
    private const int Seed0 = 161803398;

    private readonly int[] table = new int[Size];
    private int next;
    private int nextPrime;

    public GameRandom(int? seed) => Reseed(seed ?? Random.Shared.Next());

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        var subtraction = seed == int.MinValue ? int.MaxValue : System.Math.Abs(seed);
        var mj = Seed0 - subtraction;
        table[Size - 1] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < Size - 1; i++)
        {
            ii += 21;
            if (ii >= Size - 1)
            {
                ii -= Size - 1;
            }
            table[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += int.MaxValue;
            }
            mj = table[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < Size; i++)
            {
                var n = i + 30;
                if (n >= Size - 1)
                {
                    n -= Size - 1;
                }
                table[i] -= table[1 + n];
                if (table[i] < 0)
                {
                    table[i] += int.MaxValue;
                }
            }
        }
        next = 0;
        nextPrime = 21;
    }

    /// <summary>An integer from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }
        var range = (long)maxExclusive - minInclusive;
        return range <= int.MaxValue
            ? (int)(Sample() * range) + minInclusive
            : (int)((long)(LargeRangeSample() * range) + minInclusive);
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float from 0 to 1, both included.</summary>
    public float Value => Range(0, (1 << 24) + 1) / (float)(1 << 24);

    /// <summary>The numbers of a whole state.</summary>
    public const int StateLength = Size + 2;

    /// <summary>The generator's whole state as plain text: 58 numbers.</summary>
    public string State => string.Join(' ', table.Select(v => v.ToString(CultureInfo.InvariantCulture)).Append(next.ToString(CultureInfo.InvariantCulture)).Append(nextPrime.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Copies the state's <see cref="StateLength"/> numbers into <paramref name="into"/>, allocating nothing.</summary>
    public void CopyState(int[] into)
    {
        Array.Copy(table, into, Size);
        into[Size] = next;
        into[Size + 1] = nextPrime;
    }

    /// <summary>A state copied by <see cref="CopyState"/>, written as <see cref="State"/> writes it.</summary>
    public static string FormatState(int[] state) => string.Join(' ', state.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Takes up a state written by <see cref="State"/>; false (and nothing changed) when it is not one.</summary>
    public bool Restore(string state)
    {
        var parts = state.Split(' ');
        if (parts.Length != Size + 2)
        {
            return false;
        }
        var values = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]) || values[i] < 0)
            {
                return false;
            }
        }
        if (values[Size] >= Size || values[Size + 1] >= Size)
        {
            return false;
        }
        Array.Copy(values, table, Size);
        next = values[Size];
        nextPrime = values[Size + 1];
        return true;
    }

    private double Sample() => Draw() * (1.0 / int.MaxValue);

    private double LargeRangeSample()
    {
        var result = Draw();
        if (Draw() % 2 == 0)
        {
            result = -result;
        }
        double d = result;
        d += int.MaxValue - 1;
        d /= 2 * (uint)int.MaxValue - 1;
        return d;
    }

    private int Draw()
    {
        var i = next + 1 >= Size ? 1 : next + 1;
        var j = nextPrime + 1 >= Size ? 1 : nextPrime + 1;
        var value = table[i] - table[j];
        if (value == int.MaxValue)
        {
            value--;
        }
        if (value < 0)
        {
            value += int.MaxValue;
        }
        table[i] = value;
        next = i;
        nextPrime = j;
        return value;
    }
}
