using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Salvo.App;

/// <summary>
/// Says where a settings file that cannot be loaded goes wrong: the line, the position on it and
/// what is wrong there, read the way the settings are (comments and trailing commas allowed).
/// </summary>
internal static class SettingsFileError
{
    private static readonly JsonReaderOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The loader's own message with the place and the fault; null when the file holds nothing to point at.</summary>
    public static string? Describe(string path, Exception loading)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return Find(bytes) is var (line, position, what)
            ? string.Create(CultureInfo.InvariantCulture, $"{loading.Message.TrimEnd('.')}: line {line}, position {position}: {what}")
            : null;
    }

    /// <summary>The first fault in the file: its line and position, counted from 1, and what it is.</summary>
    internal static (long Line, long Position, string What)? Find(ReadOnlySpan<byte> json)
    {
        var preamble = Encoding.UTF8.Preamble;
        var start = json.StartsWith(preamble) ? preamble.Length : 0;
        if (json[start..].Trim(" \t\r\n"u8).IsEmpty)
        {
            return (1, 1, "the file is empty; the settings go in braces: { }");
        }
        var reader = new Utf8JsonReader(json[start..], Reading);
        // The settings are keyed by their path ("Ads:BannerId"), in any case: a path given twice is a fault.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var path = new List<string>();
        var indices = new Stack<int>();
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                return Place(json, start + reader.TokenStartIndex, $"the settings must be one object in braces, not {Describe(reader.TokenType)}");
            }
            indices.Push(-1);
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        SetLast(path, reader.GetString()!, reader.CurrentDepth);
                        break;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        NextInArray(path, indices, reader.CurrentDepth);
                        indices.Push(reader.TokenType == JsonTokenType.StartArray ? 0 : -1);
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        indices.Pop();
                        break;
                    default:
                        NextInArray(path, indices, reader.CurrentDepth);
                        var key = string.Join(':', path.Take(reader.CurrentDepth));
                        if (!seen.Add(key))
                        {
                            return Place(json, start + reader.TokenStartIndex, $"the setting {key} is given twice");
                        }
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            // The reader counts from 0 and ends its message with the place in its own words.
            var what = e.Message;
            var cut = what.IndexOf(" LineNumber:", StringComparison.Ordinal);
            return ((e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1, cut > 0 ? what[..cut] : what);
        }
        return null;
    }

    /// <summary>Inside an array each item takes the next index as its name, as the settings number them.</summary>
    private static void NextInArray(List<string> path, Stack<int> indices, int depth)
    {
        if (indices.Count > 0 && indices.Peek() >= 0)
        {
            var index = indices.Pop();
            SetLast(path, index.ToString(CultureInfo.InvariantCulture), depth);
            indices.Push(index + 1);
        }
    }

    private static void SetLast(List<string> path, string name, int depth)
    {
        // Depth 1 is a name in the outer object: it is the first part of the path.
        while (path.Count >= depth)
        {
            path.RemoveAt(path.Count - 1);
        }
        path.Add(name);
    }

    private static (long, long, string) Place(ReadOnlySpan<byte> json, long offset, string what)
    {
        var before = json[..(int)offset];
        var lineStart = before.LastIndexOf((byte)'\n') + 1;
        return (before.Count((byte)'\n') + 1, offset - lineStart + 1, what);
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        _ => "null",
    };
}
