namespace Salvo.Game;

/// <summary>
/// Texts made of a fixed prefix and a count ("x12"), built once per count and then reused,
/// so labels that change every ball or every turn allocate nothing after warm-up.
/// </summary>
public sealed class NumberLabels(string prefix, string suffix = "")
{
    private readonly Dictionary<int, string> texts = [];

    public string For(int count)
    {
        if (!texts.TryGetValue(count, out var text))
        {
            text = prefix + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
            texts[count] = text;
        }
        return text;
    }
}
