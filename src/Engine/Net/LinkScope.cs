namespace Salvo.Engine;

/// <summary>
/// Which links the documents of one feed may lead to. A feed fetched over the network may only
/// lead to http and https pages; a feed read from the disk may also lead to files, but only to
/// those inside its own folder, so no document can make the game read other files of the player.
/// </summary>
public sealed class LinkScope
{
    private LinkScope(string? folder) => Folder = folder;

    /// <summary>Links of a feed from the network: http and https only.</summary>
    public static LinkScope Network { get; } = new(null);

    /// <summary>The folder a feed from the disk may read files in; null for a feed from the network.</summary>
    public string? Folder { get; }

    /// <summary>The scope of a feed whose first document came from <paramref name="documentUrl"/> (where it was finally read from).</summary>
    public static LinkScope Of(string documentUrl)
    {
        if (Uri.TryCreate(documentUrl, UriKind.Absolute, out var uri) && uri.IsFile && !uri.IsUnc)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(uri.LocalPath));
            if (folder is not null)
            {
                return new LinkScope(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar);
            }
        }
        return Network;
    }

    /// <summary>Why the link may not be followed, or null when it may.</summary>
    public string? Refuses(Uri link)
    {
        if (link.Scheme == Uri.UriSchemeHttp || link.Scheme == Uri.UriSchemeHttps)
        {
            return null;
        }
        if (!link.IsFile)
        {
            return $"Only http and https links can be followed from the feed: {Log.Outside(link.OriginalString)}";
        }
        if (Folder is null)
        {
            return $"A document from the network may not lead to a file: {Log.Outside(link.OriginalString)}";
        }
        return Inside(Path.GetFullPath(link.LocalPath)) ? null : $"The link leads out of the feed's folder: {Log.Outside(link.OriginalString)}";
    }

    /// <summary>Why a file inside the folder may still not be read (it is a link to a file elsewhere), or null.</summary>
    internal string? RefusesLinkedFile(string path)
    {
        if (Folder is null)
        {
            return "A document from the network may not lead to a file.";
        }
        var target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true);
        return target is null || Inside(target.FullName) ? null : "The file links to a place out of the feed's folder.";
    }

    private bool Inside(string fullPath)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return Folder is not null && fullPath.StartsWith(Folder, comparison) && fullPath.Length > Folder.Length;
    }
}

/// <summary>The box a picture is shown in, in pixels: a larger picture is scaled down to fit it at decode.</summary>
public readonly record struct PictureFit(int Width, int Height)
{
    /// <summary>A box of at least one pixel each way, no larger than <paramref name="limit"/> (the window).</summary>
    public static PictureFit Within(float width, float height, PictureFit limit) => new(
        System.Math.Clamp((int)MathF.Ceiling(width), 1, System.Math.Max(1, limit.Width)),
        System.Math.Clamp((int)MathF.Ceiling(height), 1, System.Math.Max(1, limit.Height)));
}
