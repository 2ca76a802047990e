namespace Salvo.Game;

/// <summary>
/// A game of the banner document as the menus show it: its package, the name and web page the
/// feed gives it (empty when it gives none) and its banner picture's link.
/// </summary>
public sealed record PromotedGame(string Package, string Name, string WebPage, string PictureLink)
{
    /// <summary>What the player reads when the feed names no game.</summary>
    public const string Unnamed = "This game";

    public const string NotAvailable = "Not available on this computer";

    /// <summary>The notice's line under the game's name when a house ad's game has no web page.</summary>
    public const string NotAvailableNotice = "It is not available on this computer.";

    public string ShownName => Name.Length > 0 ? Name : Unnamed;

    /// <summary>Only a well-formed absolute http or https page, with nothing in it that could pass for something else.</summary>
    public static bool IsWebPage(string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host) && !link.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));
}
