namespace Salvo.Engine;

/// <summary>How a request reads its link: an absolute http, https or file link, or one relative to a document.</summary>
public sealed partial class WebRequest
{
    /// <summary>Turns the link into an absolute http, https or file link; returns the error text when it cannot.</summary>
    private static string? Resolve(string? url, string? baseUrl, out Uri? resolved)
    {
        resolved = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            return "No link was given.";
        }
        url = url.Trim();

        Uri? uri;
        if (HasScheme(url))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out uri))
            {
                return $"The link could not be understood: {Log.Outside(url)}";
            }
        }
        else
        {
            if (baseUrl is null)
            {
                return $"The link is relative and there is no base link to resolve it against: {Log.Outside(url)}";
            }
            baseUrl = baseUrl.Trim();
            // Checked by hand because on Linux a bare path like "/x/y" would pass as an absolute file link.
            if (!HasScheme(baseUrl) || !Uri.TryCreate(baseUrl, UriKind.Absolute, out var baseUri))
            {
                return $"The base link could not be understood: {Log.Outside(baseUrl)}";
            }
            if (!Uri.TryCreate(baseUri, url, out uri))
            {
                return $"The link could not be understood: {Log.Outside(url)}";
            }
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile)
        {
            return $"Only http, https and file links can be fetched, not {Log.Outside(uri.Scheme, 20)}: {Log.Outside(url)}";
        }
        if (uri.IsFile && uri.IsUnc)
        {
            return $"File links to other machines are not supported: {Log.Outside(url)}";
        }
        resolved = uri;
        return null;
    }

    // A scheme is letters, digits, '+', '-' and '.', starting with a letter, then a colon.
    private static bool HasScheme(string link)
    {
        var colon = link.IndexOf(':');
        if (colon <= 0 || !char.IsAsciiLetter(link[0]))
        {
            return false;
        }
        for (var i = 1; i < colon; i++)
        {
            var c = link[i];
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.'))
            {
                return false;
            }
        }
        return true;
    }
}
