namespace Salvo.Game;

/// <summary>Reads one promotion feed document (a property list) into a flat table of keys and values.</summary>
public static class FeedDocument
{
    /// <summary>
    /// Every key and every string or integer value, at any depth, paired by position. A repeated
    /// key or fewer values than keys throws a <see cref="FormatException"/>.
    /// </summary>
    public static Dictionary<string, string> Read(string document)
    {
        var keys = new List<string>();
        var values = new List<string>();
        foreach (var piece in document.Split(["<key>", "<string>", "<integer>"], StringSplitOptions.None))
        {
            if (piece.Contains("</key>", StringComparison.Ordinal))
            {
                keys.Add(piece.Replace("</key>", "", StringComparison.Ordinal).Trim());
            }
            var closing = piece.Contains("</string>", StringComparison.Ordinal) ? "</string>"
                : piece.Contains("</integer>", StringComparison.Ordinal) ? "</integer>"
                : null;
            if (closing is null)
            {
                continue;
            }
            if (piece.Contains("</dict>", StringComparison.Ordinal))
            {
                var end = piece.IndexOf("</", StringComparison.Ordinal);
                if (end > 0)
                {
                    values.Add(piece[..end].Trim());
                }
            }
            else
            {
                values.Add(piece.Replace(closing, "", StringComparison.Ordinal).Trim());
            }
        }

        var table = new Dictionary<string, string>(keys.Count, StringComparer.Ordinal);
        for (var i = 0; i < keys.Count; i++)
        {
            if (i >= values.Count)
            {
                throw new FormatException($"The document has {keys.Count} keys but only {values.Count} values.");
            }
            if (!table.TryAdd(keys[i], values[i]))
            {
                throw new FormatException($"The key '{Engine.Log.Outside(keys[i], 60)}' occurs twice.");
            }
        }
        return table;
    }
}
