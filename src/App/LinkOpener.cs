using System.Diagnostics;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.App;

/// <summary>What the desktop does with a link the game opens.</summary>
public enum LinkAction
{
    /// <summary>An http or https page: the user's browser opens it.</summary>
    Browser,

    /// <summary>A phone store page: a short notice names it (or a web page a setting maps it to opens).</summary>
    Store,

    /// <summary>Any other scheme: nothing is opened.</summary>
    Refused,
}

/// <summary>
/// Opens the game's links through the operating system's opener: web pages only, the link given
/// as one argument to the opener and never to a shell. Store links of the phone become a short
/// notice, or the web page the settings map them to; every other scheme is refused with a log line.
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

    /// <summary>Opens the link for this engine; the notice of a store link shows in its scene.</summary>
    public void Open(Runtime runtime, string url)
    {
        switch (Classify(url))
        {
            case LinkAction.Browser:
                Launch(url);
                break;
            case LinkAction.Store:
                OpenStore(runtime, url);
                break;
            default:
                log.Warning($"Link not opened, its kind is not allowed: {Shorten(url)}");
                break;
        }
    }

    private void OpenStore(Runtime runtime, string url)
    {
        var (id, query) = StoreTarget(url);
        var name = id ?? query ?? "";
        if (storeWebPage.Length > 0 && name.Length > 0)
        {
            var page = storeWebPage.Replace("{id}", Uri.EscapeDataString(id ?? ""), StringComparison.Ordinal)
                .Replace("{query}", Uri.EscapeDataString(query ?? ""), StringComparison.Ordinal);
            if (Classify(page) == LinkAction.Browser)
            {
                log.Write($"Store link {url} opens the web page {page}");
                Launch(page);
                return;
            }
            log.Warning($"StoreWebPage is not an http or https page: {Shorten(page)}");
        }
        log.Write($"Store link shown, not opened: {url}");
        var detail = name.Length == 0 ? "The store page has no name" : id is not null ? $"Store page: {name}" : $"Store search: {name}";
        StoreNotice.Show(runtime, "The store opens on phones only", detail);
    }

    private void Launch(string url)
    {
        try
        {
            launch(url);
            log.Write($"Link opened: {url}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"Link could not be opened, no program opens it here: {url} ({e.Message})");
        }
    }

    private static string Shorten(string url) => url.Length <= 120 ? url : url[..120] + "…";
}
