using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A game of the interstitial document as the house interstitial shows it: its package, the
/// background colour the feed gives it (read only when it shows: a colour that cannot be read
/// makes the game show nothing), and its picture.
/// </summary>
public sealed class InterstitialGame(string package, string backgroundColour)
{
    public string Package { get; } = package;

    /// <summary>The colour as the feed writes it: six or eight hexadecimal digits (see <see cref="Color32.Parse"/>).</summary>
    public string BackgroundColour { get; } = backgroundColour;

    /// <summary>
    /// The picture: null while it is on its way, a clear pixel when its download failed, and a
    /// stand-in named by its link once the picture cache dropped it (see <see cref="PromotionPictures.IsDropped"/>).
    /// </summary>
    public Sprite? Picture { get; set; }
}
