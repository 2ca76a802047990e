namespace Salvo.Game;

/// <summary>
/// Texts made of a fixed prefix and a count ("x12"), built once per count and then reused,
/// so labels that change every ball or every turn allocate nothing after warm-up.
/// </summary>
public sealed class NumberLabels(string prefix, string suffix = "")
{
    // Shared by every runtime of the process, which may run side by side: reads take no lock.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> texts = new();

    public string For(int count) =>
        texts.TryGetValue(count, out var text) ? text : texts.GetOrAdd(count, static (n, labels) => labels.Make(n), this);

    private string Make(int count) => prefix + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
}
