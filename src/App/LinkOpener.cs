using System.Diagnostics;
using Salvo.Engine;

namespace Salvo.App;

/// <summary>What the desktop does with a link the game opens.</summary>
public enum LinkAction
{
    /// <summary>An http or https page: the user's browser opens it.</summary>
    Browser,

    /// <summary>A phone store page: the web page a setting maps it to opens, when one is set.</summary>
    Store,

    /// <summary>Any other scheme: nothing is opened.</summary>
    Refused,
}

/// <summary>
/// Opens the game's links through the operating system's opener: web pages only, the link given
/// as one argument to the opener and never to a shell. Store links of the phone open the web page
/// the settings map them to, when one is set; every other scheme is refused with a log line.
/// It answers what it did, and the game decides what the player is told.
/// </summary>
public sealed class LinkOpener(Log log, string storeWebPage, Action<string> launch)
{
    public const string StoreScheme = "market:";

    /// <summary>The opener of this system, started with the link as its only argument.</summary>
    public static void LaunchWithSystemOpener(string url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        using var process = Process.Start(info);
    }

    public static LinkAction Classify(string url)
    {
        if (url.StartsWith(StoreScheme, StringComparison.OrdinalIgnoreCase))
        {
            return LinkAction.Store;
        }
        // Only a well-formed absolute web link: no spaces or control characters slip through to the opener.
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host) && !url.Any(char.IsWhiteSpace) && !url.Any(char.IsControl)
            ? LinkAction.Browser
            : LinkAction.Refused;
    }

    /// <summary>The store page a market link names: the game's identifier or the search it asks for.</summary>
    public static (string? Id, string? Query) StoreTarget(string url)
    {
        var question = url.IndexOf('?');
        if (question < 0)
        {
            return (null, null);
        }
        foreach (var pair in url[(question + 1)..].Split('&'))
        {
            var equals = pair.IndexOf('=');
            if (equals <= 0)
            {
                continue;
            }
            var value = Uri.UnescapeDataString(pair[(equals + 1)..].Replace('+', ' '));
            switch (pair[..equals])
            {
                case "id":
                    return (value, null);
                case "q":
                    return (null, value);
            }
        }
        return (null, null);
    }

    /// <summary>Store links open a web page here: the settings name an http or https page for them.</summary>
    public bool OpensStorePages => Classify(StorePage("game", null)) == LinkAction.Browser;

    /// <summary>Opens the link if it may be opened here, and says what became of it.</summary>
    public LinkResult Open(string url)
    {
        switch (Classify(url))
        {
            case LinkAction.Browser:
                return Launch(url);
            case LinkAction.Store:
                return OpenStore(url);
            default:
                log.Warning($"Link not opened, its kind is not allowed: {Shorten(url)}");
                return LinkResult.Refused;
        }
    }

    private LinkResult OpenStore(string url)
    {
        var (id, query) = StoreTarget(url);
        var name = id ?? query ?? "";
        if (storeWebPage.Length > 0 && name.Trim().Length > 0)
        {
            var page = StorePage(id, query);
            if (Classify(page) == LinkAction.Browser)
            {
                log.Write($"Store link {url} opens the web page {page}");
                return Launch(page);
            }
            log.Warning($"StoreWebPage is not an http or https page: {Shorten(page)}");
        }
        log.Write($"Store link not opened, no store on this computer: {url}");
        return LinkResult.NotAvailableHere;
    }

    // What the store link names goes into the page as data only: escaped, it cannot add a path, a query or a scheme.
    private string StorePage(string? id, string? query) =>
        storeWebPage.Replace("{id}", Uri.EscapeDataString(id ?? ""), StringComparison.Ordinal)
            .Replace("{query}", Uri.EscapeDataString(query ?? ""), StringComparison.Ordinal);

    private LinkResult Launch(string url)
    {
        try
        {
            launch(url);
            log.Write($"Link opened: {url}");
            return LinkResult.Opened;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"Link could not be opened, no program opens it here: {url} ({e.Message})");
            return LinkResult.CouldNotOpen;
        }
    }

    private static string Shorten(string url) => url.Length <= 120 ? url : url[..120] + "…";
}
