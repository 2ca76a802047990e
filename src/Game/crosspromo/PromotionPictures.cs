using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Every decoded promotion picture of one runtime, kept by its link and the size it is shown at,
/// within one budget: those shown least recently make way (never one on screen or prepared to
/// show next) and are fetched again when they are needed. A dropped interstitial picture leaves a
/// stand-in in its game, so the game keeps its place in the rotation.
/// </summary>
public sealed class PromotionPictures
{
    private readonly Runtime runtime;
    private readonly Promotions promotions;

    public PromotionPictures(Runtime runtime, Promotions promotions)
    {
        this.runtime = runtime;
        this.promotions = promotions;
        Cache = new PictureCache { Holds = IsHeld };
        Cache.Dropped += Forget;
    }

    public PictureCache Cache { get; }

    /// <summary>The picture a download gave, or a clear pixel when it failed, so the game still has one.</summary>
    public static Sprite PictureOf(WebRequest request) =>
        Sprite.FromPicture(request.Url, request.Picture ?? new Picture(1, 1, new byte[4]));

    /// <summary>An interstitial game's picture that was dropped and has to be fetched again before it shows.</summary>
    public static bool IsDropped(Sprite? sprite) => sprite is { Picture: null, Shape: ShapeKind.None };

    /// <summary>As <see cref="PictureOf"/>, and a picture that came in is kept under its link and size.</summary>
    public Sprite Keep(WebRequest request, PictureFit fit)
    {
        if (request.Picture is { } picture)
        {
            Cache.Add(CacheKey(request.Url, fit), picture);
        }
        return PictureOf(request);
    }

    /// <summary>The picture kept for the link at that size, or null; finding it counts as showing it.</summary>
    public Picture? Kept(string url, PictureFit fit) => Cache.Get(CacheKey(url, fit));

    /// <summary>The picture was put on screen: it becomes the last to be dropped.</summary>
    public void Shown(Picture picture) => Cache.Shown(picture);

    public void Clear() => Cache.Clear();

    // One link may show at two sizes (a banner and an interstitial): each size is kept on its own.
    private static string CacheKey(string url, PictureFit fit) =>
        string.Create(CultureInfo.InvariantCulture, $"{fit.Width}x{fit.Height} {url}");

    /// <summary>A picture that is on screen, or prepared to show next, is never dropped.</summary>
    private bool IsHeld(Picture picture)
    {
        var houseAds = HouseAds.Of(runtime);
        if (houseAds is not null && (ReferenceEquals(houseAds.Interstitial.Prepared?.Picture, picture) || ReferenceEquals(houseAds.Banner.Prepared?.Picture, picture)))
        {
            return true;
        }
        return houseAds.IsAlive() && runtime.FindComponents<Image>().Any(i => i.IsVisible && ReferenceEquals(i.ActiveSprite?.Picture, picture));
    }

    /// <summary>A dropped interstitial picture leaves a stand-in named by its link in its game, so its place and its game stay.</summary>
    private void Forget(string key, Picture picture)
    {
        foreach (var game in promotions.InterstitialGames)
        {
            if (game.Picture is { } sprite && ReferenceEquals(sprite.Picture, picture))
            {
                game.Picture = Sprite.FromShape(sprite.Name, ShapeKind.None, Vector2.One);
            }
        }
        runtime.Log.Debug($"Picture dropped to stay within {Cache.Budget >> 20} MB: {key}");
    }
}
