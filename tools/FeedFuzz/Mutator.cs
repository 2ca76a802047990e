/*
 * Damages text and bytes in a given number of random steps, each working on the result of the one
 * before. The draws come from the caller's Random, so a seed repeats the same damage. The input
 * itself is left as it was, and the steps end early once nothing remains.
 */
namespace Salvo.FeedFuzz;

/// <summary>Small seeded damage: flipped, dropped, doubled and inserted pieces, tags above all.</summary>
internal static class Mutator
{
    private static readonly string[] Tokens =
    [
        "<key>", "</key>", "<string>", "</string>", "<integer>", "</integer>", "<dict>", "</dict>", "</", "<", ">",
        "&#38;", "&amp;", " ", "\t", "\n", "\u00a0", "\u2028", "0", "-", "Game0", "Category0", "NumberOfGames", "true",
    ];

    public static string Mutate(Random random, string text, int steps)
    {
        // An empty text has no character to replace, so the loop stops once a cut has removed
        // everything.
        for (var s = 0; s < steps && text.Length > 0; s++)
        {
            var at = random.Next(text.Length);
            // One to 40 characters, clipped at the end: at position 90 of 100, at most 10.
            var length = Math.Min(text.Length - at, 1 + random.Next(40));
            text = random.Next(6) switch
            {
                0 => text.Remove(at, length),
                1 => text.Insert(at, text.Substring(at, length)),
                2 => text.Insert(at, Tokens[random.Next(Tokens.Length)]),
                3 => text[..at] + (char)random.Next(1, 0x3000) + text[(at + 1)..],
                4 => text[..at],
                _ => text.Insert(at, string.Concat(Enumerable.Repeat(Tokens[random.Next(Tokens.Length)], 1 + random.Next(200)))),
            };
        }
        return text;
    }

    /// <summary>
    /// Returns a new array even for zero steps, so a shared seed picture stays whole.
    /// </summary>
    public static byte[] MutateBytes(Random random, byte[] bytes, int steps)
    {
        var list = new List<byte>(bytes);
        for (var s = 0; s < steps && list.Count > 0; s++)
        {
            var at = random.Next(list.Count);
            switch (random.Next(5))
            {
                case 0:
                    list[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    list[at] = (byte)random.Next(256);
                    break;
                case 2:
                    list.RemoveRange(at, Math.Min(list.Count - at, 1 + random.Next(16)));
                    break;
                case 3:
                    list.InsertRange(at, list.GetRange(at, Math.Min(list.Count - at, 1 + random.Next(16))));
                    break;
                default:
                    // Sizes in the header: the decoder's caps must hold against huge claims.
                    if (list.Count > 24)
                    {
                        // In a PNG, bytes 16 to 23 hold the width and height, high byte first.
                        // Writing 0x7F at 16 turns a width of 3 into 2130706435. The checksum is
                        // not renewed.
                        list[16 + random.Next(8)] = (byte)random.Next(256);
                    }
                    break;
            }
        }
        return [.. list];
    }
}
