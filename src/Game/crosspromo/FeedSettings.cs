namespace Salvo.Game;

/// <summary>Where the promotion feed is; the host's settings give the link, none is built in.</summary>
public sealed record FeedSettings
{
    /// <summary>An absolute http, https or file link to the main feed document; empty turns the feed off.</summary>
    public string MainPlistUrl { get; init; } = "";
}
