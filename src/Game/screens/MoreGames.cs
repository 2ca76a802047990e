using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The more-games button: the game's own list of the publisher's other games when the menu has
/// one; the store's list of them otherwise.
/// </summary>
public sealed class MoreGames : Behaviour
{
    public const string PublisherPage = "market://search?q=pub:Tolvane+Studios";

    public MoreGamesPanel? Panel;

    public void Clicked()
    {
        if (Panel.IsAlive())
        {
            Panel!.Open();
            return;
        }
        Application.OpenUrl(PublisherPage);
    }
}
