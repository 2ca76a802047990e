using System.Text;

namespace Salvo.Game;

/// <summary>
/// The privacy policy that comes with the game, a text file beside the executable, cut into
/// lines and pages the policy panel can show.
/// </summary>
public static class PrivacyPolicy
{
    public const string FileName = "privacy-policy.txt";

    /// <summary>Characters on a line of the panel, and lines on one of its pages.</summary>
    public const int Columns = 40;
    public const int LinesPerPage = 15;

    /// <summary>What the panel says when the file is not where the game put it.</summary>
    public const string Missing = "The privacy policy that comes with the game could not be found. Installing the game again puts it back.";

    /// <summary>The policy's text from beside the executable, or the sentence that says it is missing.</summary>
    public static string Load(string? folder = null)
    {
        var path = Path.Combine(folder ?? AppContext.BaseDirectory, FileName);
        try
        {
            var text = File.ReadAllText(path).Trim();
            return text.Length > 0 ? text : Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Missing;
        }
    }

    /// <summary>The text as pages of whole words: each paragraph starts a new line, and a page never starts with a blank one.</summary>
    public static IReadOnlyList<string> Pages(string text, int columns = Columns, int linesPerPage = LinesPerPage)
    {
        var pages = new List<string>();
        var page = new List<string>();
        foreach (var line in Wrap(text, columns))
        {
            if (page.Count == 0 && line.Length == 0)
            {
                continue;
            }
            page.Add(line);
            if (page.Count == linesPerPage)
            {
                pages.Add(string.Join('\n', page).TrimEnd());
                page.Clear();
            }
        }
        if (page.Count > 0)
        {
            pages.Add(string.Join('\n', page).TrimEnd());
        }
        return pages.Count > 0 ? pages : [""];
    }

    /// <summary>Lines of at most <paramref name="columns"/> characters; a word longer than that is cut.</summary>
    public static IEnumerable<string> Wrap(string text, int columns)
    {
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var rest = word;
                while (rest.Length > 0)
                {
                    var room = line.Length == 0 ? columns : columns - line.Length - 1;
                    if (rest.Length <= room)
                    {
                        line.Append(line.Length == 0 ? "" : " ").Append(rest);
                        rest = "";
                    }
                    else if (line.Length > 0)
                    {
                        yield return line.ToString();
                        line.Clear();
                    }
                    else
                    {
                        yield return rest[..columns];
                        rest = rest[columns..];
                    }
                }
            }
            yield return line.ToString();
        }
    }
}
