using Salvo.Sdk.Ads;

namespace Salvo.App;

/// <summary>
/// The part of a window the game is drawn in: a portrait column, as wide as the window unless the
/// window is wider than the game's widest shape, with the ad strip along its bottom when ads are
/// on. The game fits its scenes to the part above the strip, which always has a shape between the
/// narrowest and the widest the scenes are laid out for, so the field shows whole at every window.
/// The column is letterboxed into the window, centred, with the background beside it.
/// </summary>
public readonly record struct GameColumn(int Width, int Height, int AdStrip)
{
    /// <summary>Width over height of the narrowest part above the strip the scenes fit.</summary>
    public const float NarrowestShape = 0.43f;

    /// <summary>Width over height of the widest part above the strip the scenes fit.</summary>
    public const float WidestShape = 0.75f;

    /// <summary>Height of the part the game lays itself out in.</summary>
    public int ViewHeight => Height - AdStrip;

    public static GameColumn Fit(int windowWidth, int windowHeight, bool ads)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new GameColumn(System.Math.Max(windowWidth, 1), System.Math.Max(windowHeight, 1), 0);
        }
        // The banner's height follows the column's width, and the column's width the room the banner leaves.
        var width = windowWidth;
        var strip = Strip(width, windowHeight, ads);
        for (var i = 0; i < 8; i++)
        {
            width = System.Math.Min(windowWidth, System.Math.Max(1, (int)(WidestShape * (windowHeight - strip))));
            var next = Strip(width, windowHeight, ads);
            if (next == strip)
            {
                break;
            }
            strip = next;
        }
        width = System.Math.Min(windowWidth, System.Math.Max(1, (int)(WidestShape * (windowHeight - strip))));
        var view = windowHeight - strip;
        if (width < NarrowestShape * view)
        {
            // Narrower than every band: the column gets shorter and the window shows bars above and below.
            view = System.Math.Max(1, (int)(width / NarrowestShape));
        }
        return new GameColumn(width, view + strip, strip);
    }

    /// <summary>The adaptive banner's height for this width, never more than half the window.</summary>
    private static int Strip(int width, int windowHeight, bool ads) =>
        ads ? System.Math.Min(AdSdk.AnchoredAdaptiveBannerSize(BannerOrientation.Portrait, width).Height, windowHeight / 2) : 0;
}
