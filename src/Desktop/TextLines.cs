using System.Collections.Concurrent;

namespace Salvo.Desktop;

/// <summary>
/// The lines of a label's text, split once per distinct text and kept: labels are drawn and
/// laid out every frame, and a split each time would leave garbage behind every frame.
/// </summary>
internal static class TextLines
{
    /// <summary>Past this many distinct texts the kept splits start again (a counter that ticks makes a new text each time).</summary>
    private const int MaxKept = 512;

    private static readonly ConcurrentDictionary<string, string[]> Kept = new(StringComparer.Ordinal);

    /// <summary>The text's lines; a text without a line break is its own only line.</summary>
    public static string[] Of(string text)
    {
        if (Kept.TryGetValue(text, out var lines))
        {
            return lines;
        }
        if (Kept.Count >= MaxKept)
        {
            Kept.Clear();
        }
        lines = text.Split('\n');
        Kept[text] = lines;
        return lines;
    }
}
