using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The more-games button: the store's list of the publisher's games.</summary>
public sealed class MoreGames : Behaviour
{
    public const string PublisherPage = "market://search?q=pub:Tolvane+Studios";

    public void Clicked() => Application.OpenUrl(PublisherPage);
}
