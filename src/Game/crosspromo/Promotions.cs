using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// What the promotion feed found, for one runtime: the banner document's games, the games the
/// house banner and the house interstitial go through in turn, what the feed's links may lead to,
/// and the decoded pictures. The feed reader fills it and a new feed run empties it; the house ads
/// and the More games panel read it. Each runtime has its own, in its services.
/// </summary>
public sealed class Promotions
{
    private readonly List<PromotedGame> games = [];
    private readonly List<PromotedGame> bannerGames = [];
    private readonly List<InterstitialGame> interstitialGames = [];

    private Promotions(Runtime runtime)
    {
        Pictures = new PromotionPictures(runtime, this);
    }

    /// <summary>The banner document's games with their names and web pages, for the menus and the house ads' taps; a game dropped from the banner rotation stays here.</summary>
    public IReadOnlyList<PromotedGame> Games => games;

    /// <summary>The games the house banner shows in turn; one installed meanwhile is dropped when its turn comes.</summary>
    public IReadOnlyList<PromotedGame> BannerGames => bannerGames;

    /// <summary>
    /// The games the house interstitial shows in turn, in the interstitial document's order. The
    /// feed reader adds one game at a time and then fetches its picture, so only the last may still
    /// be waiting for its picture.
    /// </summary>
    public IReadOnlyList<InterstitialGame> InterstitialGames => interstitialGames;

    /// <summary>
    /// How many games the house interstitial's rotation goes through before it starts again: the
    /// interstitial document's count while the feed reader looks through its games (the reader
    /// stops at it), then the games it found; 0 once the rotation has ended because Repeat is off.
    /// </summary>
    public int InterstitialRotationLength { get; set; }

    /// <summary>The interstitial games whose picture has come in (a failed download counts: it is a clear pixel).</summary>
    public int InterstitialPictureCount => interstitialGames.Count(g => g.Picture is not null);

    /// <summary>What the feed's links may lead to; the feed reader sets it from where its main document came from.</summary>
    public LinkScope FeedScope { get; set; } = LinkScope.Network;

    /// <summary>Every decoded promotion picture, within one budget.</summary>
    public PromotionPictures Pictures { get; }

    /// <summary>The promotions of this runtime, made the first time they are asked for.</summary>
    public static Promotions Of(Runtime runtime)
    {
        if (runtime.Services.Get<Promotions>() is { } promotions)
        {
            return promotions;
        }
        promotions = new Promotions(runtime);
        runtime.Services.Add(promotions);
        return promotions;
    }

    /// <summary>A new feed run: no games and no interstitial rotation. The pictures stay, to be found again by their links.</summary>
    public void Clear()
    {
        games.Clear();
        bannerGames.Clear();
        interstitialGames.Clear();
        InterstitialRotationLength = 0;
    }

    /// <summary>A game of the banner document: it is listed for the menus and joins the banner rotation.</summary>
    public void AddBannerGame(PromotedGame game)
    {
        games.Add(game);
        bannerGames.Add(game);
    }

    /// <summary>Drops the banner rotation's game at <paramref name="index"/>, if there is one; the menus still list it.</summary>
    public void DropBannerGameAt(int index)
    {
        if (index >= 0 && index < bannerGames.Count)
        {
            bannerGames.RemoveAt(index);
        }
    }

    public void AddInterstitialGame(InterstitialGame game) => interstitialGames.Add(game);

    /// <summary>Drops the interstitial rotation's game at <paramref name="index"/>, if there is one.</summary>
    public void DropInterstitialGameAt(int index)
    {
        if (index >= 0 && index < interstitialGames.Count)
        {
            interstitialGames.RemoveAt(index);
        }
    }

    /// <summary>The interstitial game at <paramref name="index"/>, or null past either end.</summary>
    public InterstitialGame? InterstitialGameAt(int index) =>
        index >= 0 && index < interstitialGames.Count ? interstitialGames[index] : null;

    /// <summary>The position of the interstitial game that has this very picture, or -1.</summary>
    public int InterstitialIndexOf(Sprite picture) => interstitialGames.FindIndex(g => g.Picture == picture);

    /// <summary>The banner document's game with this package, or null.</summary>
    public PromotedGame? GameOf(string package) => games.Find(g => g.Package == package);
}
