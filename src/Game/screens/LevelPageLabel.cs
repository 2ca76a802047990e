/*
 * Polls the first tile's number each frame and rewrites the label only when it changes, keeping
 * each page's text so that turning back builds no new string.
 */
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The level selection's page, as the levels on it ("26–50"), following the first button as pages turn.</summary>
public sealed class LevelPageLabel : Behaviour
{
    public LevelTile? First;
    public Text? Label;

    private readonly Dictionary<int, string> texts = [];
    private int shown = -1;

    protected override void Update()
    {
        var first = First?.LevelNumber ?? 0;
        // While the label is unset, shown stays as it was, so the text is still written later.
        if (first == shown || Label is null)
        {
            return;
        }
        shown = first;
        if (!texts.TryGetValue(first, out var text))
        {
            text = Text(first);
            texts[first] = text;
        }
        Label.Value = text;
    }

    /// <summary>
    /// A first level of 26 gives "26–50", since 26 + 25 - 1 = 50.
    /// </summary>
    public static string Text(int first) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{first}–{first + LevelPager.PageSize - 1}");
}
