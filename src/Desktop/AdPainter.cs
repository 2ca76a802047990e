/*
 * Paints sample banner and full-screen ads with Raylib and decides which pointer presses belong to
 * them. Draw and Route both take their rectangles from BannerBox and CloseBox, so what is seen and
 * what is tapped agree only when both get the same width, height and strip. Route filters the
 * input frame before the game sees it, and pressOnAd carries a press taken by an ad from one frame
 * to the next until the button is released. The drawing itself keeps no state: it reads the ad's
 * progress afresh each time, and sizes are fractions of the box or window.
 */
using System.Numerics;
using Raylib_cs;
using Salvo.Engine;
using Salvo.Sdk.Ads;
using RColor = Raylib_cs.Color;

namespace Salvo.Desktop;

/// <summary>
/// Draws the stand-in network's sample creatives over the game (banners at their edge, the
/// full-screen ad over everything) and gives them the clicks that land on them, so a press on a
/// banner or a full-screen ad never reaches the game. Coordinates are the window's, y down.
/// </summary>
internal sealed class AdPainter(TextPainter text)
{
    private static readonly RColor BannerFill = new(246, 241, 226, 255);
    private static readonly RColor BannerEdge = new(190, 178, 140, 255);
    private static readonly RColor BadgeFill = new(235, 170, 40, 255);
    private static readonly RColor Ink = new(40, 40, 48, 255);
    private static readonly RColor Cover = new(22, 26, 38, 255);
    private static readonly RColor CardFill = new(44, 52, 74, 255);
    private static readonly RColor Light = new(240, 240, 245, 255);
    private static readonly RColor Soft = new(170, 178, 200, 255);
    private static readonly RColor BarTrack = new(70, 80, 105, 255);
    private static readonly RColor BarFill = new(95, 200, 120, 255);

    private static readonly RColor StripFill = new(13, 14, 25, 255);

    /// <summary>
    /// True from the frame an ad takes a press until the button is up. Without it the game would
    /// see the rest of that press as a hold and a release that never had a beginning.
    /// </summary>
    private bool pressOnAd;

    /// <summary>The empty strip along the bottom that banners own: <paramref name="strip"/> pixels high.</summary>
    public static void DrawStrip(int width, int height, int strip)
    {
        // A strip of zero means no space is reserved, and BannerBox then falls back to the
        // banner's own size.
        if (strip > 0)
        {
            Raylib.DrawRectangle(0, height - strip, width, strip, StripFill);
        }
    }

    public void Draw(AdSdk sdk, int width, int height, int strip)
    {
        foreach (var banner in sdk.VisibleBanners)
        {
            DrawBanner(BannerBox(banner, width, height, strip));
        }
        // Painted after the banners because its cover fills the whole window and must hide them.
        if (sdk.Showing is { } ad)
        {
            DrawFullScreen(ad, width, height);
        }
    }

    /// <summary>Hands presses on an ad to it; the game gets the frame without them.</summary>
    public InputFrame Route(AdSdk sdk, InputFrame frame, int width, int height, int strip)
    {
        // The frame counts y from the bottom while the boxes count from the top: in a window 960
        // high, a pointer at y 900 becomes 60.
        var point = new Vector2(frame.PointerPosition.X, height - frame.PointerPosition.Y);
        // A showing full-screen ad takes each press wherever it lands, so banners are tested only
        // when there is none.
        if (sdk.Showing is { } ad)
        {
            if (frame.KeysPressed?.Contains(Key.Escape) == true)
            {
                ad.Close();
            }
            if (frame.PrimaryPressed)
            {
                if (Inside(CloseBox(width, height), point))
                {
                    ad.Close();
                }
                else
                {
                    ad.Click();
                }
                // A press that closed the ad is still the ad's, up to its release.
                pressOnAd = true;
            }
        }
        else if (frame.PrimaryPressed && sdk.VisibleBanners.FirstOrDefault(b => Inside(BannerBox(b, width, height, strip), point)) is { } banner)
        {
            banner.Click();
            pressOnAd = true;
        }
        // A press that began in the game before an ad appeared is not marked, so the game still
        // receives its hold and release.
        if (!pressOnAd)
        {
            return frame;
        }
        // The mark is dropped on release, yet the flags below are still cleared for this frame, so
        // the release stays hidden too. A press and release within one frame is covered the same
        // way.
        if (!frame.PrimaryHeld || frame.PrimaryReleased)
        {
            pressOnAd = false;
        }
        // Only the button flags are cleared; the pointer position stays in the frame.
        frame.PrimaryPressed = false;
        frame.PrimaryHeld = false;
        frame.PrimaryReleased = false;
        return frame;
    }

    /// <summary>
    /// Where a banner is drawn and tapped: the strip along the bottom kept for it, whatever size it
    /// was loaded at; without a strip, its own size at its edge.
    /// </summary>
    internal static Rectangle BannerBox(BannerView banner, int width, int height, int strip)
    {
        // Only bottom banners use the strip; a banner at another position keeps its own size at
        // the top even when a strip is reserved.
        if (strip > 0 && banner.Position == AdPosition.Bottom)
        {
            return new Rectangle(0, height - strip, width, strip);
        }
        var w = System.Math.Min(banner.Size.Width, width);
        // Limited to a quarter of the window's height so a tall banner leaves room for the game.
        // In a 540 by 960 window a 320 by 50 bottom banner gets x 110, y 910, while one 300 high
        // is cut to 240.
        var h = System.Math.Min(banner.Size.Height, height / 4);
        var y = banner.Position == AdPosition.Bottom ? height - h : 0;
        return new Rectangle((width - w) / 2f, y, w, h);
    }

    /// <summary>
    /// The top right corner, scaled by the window's shorter side. At 540 by 960 the size is 86.4
    /// and the margin 21.6, giving a box at x 432, y 21.6, 86.4 wide and 51.84 high. The minimum of
    /// 44 takes over once the shorter side is under 275.
    /// </summary>
    private static Rectangle CloseBox(int width, int height)
    {
        var size = MathF.Max(44, MathF.Min(width, height) * 0.16f);
        var margin = MathF.Min(width, height) * 0.04f;
        return new Rectangle(width - margin - size, margin, size, size * 0.6f);
    }

    /// <summary>
    /// Edges count as inside.
    /// </summary>
    private static bool Inside(Rectangle box, Vector2 p) =>
        p.X >= box.X && p.X <= box.X + box.Width && p.Y >= box.Y && p.Y <= box.Y + box.Height;

    private void DrawBanner(Rectangle box)
    {
        Raylib.DrawRectangleRec(box, BannerFill);
        Raylib.DrawRectangleLinesEx(box, 2, BannerEdge);
        var pad = box.Height * 0.16f;
        var badgeHeight = box.Height * 0.42f;
        // Holds a text height, not a string; the same value must go to Measure and Draw, or the
        // badge would not fit its words. For a banner 50 high the badge is 21 high and asks for
        // text of about 13.
        var badgeText = text.FitHeight(SampleCreative.Badge, badgeHeight * 0.62f, true, box.Width * 0.3f);
        var badgeWidth = text.Measure(SampleCreative.Badge, badgeText, true) + badgeHeight * 0.6f;
        var badge = new Rectangle(box.X + pad, box.Y + (box.Height - badgeHeight) / 2, badgeWidth, badgeHeight);
        Raylib.DrawRectangleRounded(badge, 0.4f, 8, BadgeFill);
        text.Draw(SampleCreative.Badge, new Vector2(badge.X + badge.Width / 2, badge.Y + badge.Height / 2), badgeText, TextAlignment.Center, true, 0, Ink);

        var left = badge.X + badge.Width + pad;
        // What remains between the badge and the right padding, so a narrow banner limits the
        // line's width.
        var room = box.X + box.Width - pad - left;
        var line = text.FitHeight(SampleCreative.BannerLine, box.Height * 0.3f, false, room);
        text.Draw(SampleCreative.BannerLine, new Vector2(left, box.Y + box.Height / 2), line, TextAlignment.Left, false, 0, Ink);
    }

    private void DrawFullScreen(FullScreenAd ad, int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, Cover);
        // The width of a 9:16 portrait area that fits the window, so the card stays in proportion
        // on wide screens: 540 by 960 gives 540, and 960 by 540 gives 303.75.
        var unit = MathF.Min(width, height * 0.5625f);
        var card = new Rectangle(width / 2f - unit * 0.42f, height / 2f - unit * 0.5f, unit * 0.84f, unit);
        Raylib.DrawRectangleRounded(card, 0.08f, 12, CardFill);
        var inner = card.Width * 0.88f;
        var centreX = card.X + card.Width / 2;

        Label(SampleCreative.Badge.ToUpperInvariant(), centreX, card.Y + card.Height * 0.14f, unit * 0.1f, true, BadgeFill, inner);
        Label(SampleCreative.Title(ad.Kind), centreX, card.Y + card.Height * 0.27f, unit * 0.06f, true, Light, inner);
        Label(SampleCreative.NotReal, centreX, card.Y + card.Height * 0.36f, unit * 0.042f, false, Soft, inner);

        if (!ad.IsRewarded)
        {
            Label(SampleCreative.GameWaits, centreX, card.Y + card.Height * 0.62f, unit * 0.042f, false, Soft, inner);
        }
        else
        {
            // The countdown gives way to the earned reward, which is a longer text and so is drawn
            // smaller.
            var message = ad.RewardEarned ? SampleCreative.Earned(ad.Reward) : ad.SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Label(message, centreX, card.Y + card.Height * 0.58f, ad.RewardEarned ? unit * 0.06f : unit * 0.2f, true, Light, inner);
            Label(ad.RewardEarned ? "" : SampleCreative.WatchFor(ad.Reward), centreX, card.Y + card.Height * 0.75f, unit * 0.042f, false, Soft, inner);
            var bar = new Rectangle(card.X + card.Width * 0.08f, card.Y + card.Height * 0.86f, card.Width * 0.84f, unit * 0.035f);
            Raylib.DrawRectangleRounded(bar, 1f, 8, BarTrack);
            // Before any progress only the empty track shows; at 0.5 the fill covers half of it.
            if (ad.Progress > 0)
            {
                Raylib.DrawRectangleRounded(bar with { Width = bar.Width * (float)ad.Progress }, 1f, 8, BarFill);
            }
        }

        var close = CloseBox(width, height);
        var centre = new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2);
        if (ad.CanClose)
        {
            Raylib.DrawRectangleRounded(close, 0.5f, 8, Light);
            Label(SampleCreative.Close, centre.X, centre.Y, close.Height * 0.5f, true, Ink, close.Width * 0.84f);
            if (ad.IsRewarded && !ad.RewardEarned)
            {
                // The warning sits just under the button and is aligned to its right edge, so a
                // long line grows leftwards into the window and not off its side.
                var hint = close with { Y = close.Y + close.Height * 1.1f };
                Label(SampleCreative.CloseEarnsNothing, hint.X + hint.Width, hint.Y + hint.Height * 0.3f, close.Height * 0.3f, false, Soft, width * 0.6f, TextAlignment.Right);
            }
        }
        else
        {
            // Rounded up and kept at 1 or more, so the label does not reach 0 while closing is
            // still barred: with 5 seconds required and 3.2 shown, 1.8 remain and it says 2.
            var left = (int)System.Math.Ceiling(ad.CloseAfterSeconds - ad.SecondsShown);
            Label(SampleCreative.CloseIn(System.Math.Max(1, left)), centre.X, centre.Y, close.Height * 0.4f, false, Soft, close.Width * 1.2f);
        }
    }

    /// <summary>
    /// Passes the requested size and the width limit through FitHeight first, then draws at the
    /// height it returns; x is the line's centre unless another alignment is given.
    /// </summary>
    private void Label(string line, float x, float y, float size, bool bold, RColor color, float maxWidth, TextAlignment alignment = TextAlignment.Center)
    {
        var fitted = text.FitHeight(line, size, bold, maxWidth);
        text.Draw(line, new Vector2(x, y), fitted, alignment, bold, 0, color);
    }
}
