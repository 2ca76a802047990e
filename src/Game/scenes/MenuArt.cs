/*
 * Holds the colours and sprites of the menu as static fields, made once when the class is first
 * used and shared by whoever reads them. The round icons come from one helper, so they differ only
 * in name and fill. Because each picture is a single instance, code that compares sprites by
 * reference, as ReadableInk does, notices when a button swaps one for another.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The pictures of the main menu: the two themes, the round icon buttons and the classic-mode button.</summary>
public static class MenuArt
{
    public static readonly Color NightSky = Art.Background;
    public static readonly Color DaySky = Color.FromHex("#1F3B66");

    /// <summary>
    /// Static fields are initialised in the order they are written, so the two sky colours must
    /// stay above the backgrounds that read them.
    /// </summary>
    public static readonly Sprite NightBackground = Sprite.FromShape("Night Background", ShapeKind.Box, Vector2.One, NightSky);
    public static readonly Sprite DayBackground = Sprite.FromShape("Day Background", ShapeKind.Box, Vector2.One, DaySky);

    public static readonly Sprite MusicOn = Round("Music On", UiKit.Primary);
    public static readonly Sprite MusicOff = Round("Music Off", UiKit.Neutral);
    public static readonly Sprite ThemeDay = Round("Theme Day", UiKit.Gold);
    public static readonly Sprite ThemeNight = Round("Theme Night", Color.FromHex("#6C63C7"));
    public static readonly Sprite Rate = Round("Rate", UiKit.Gold);
    public static readonly Sprite More = Round("More Games", UiKit.Positive);
    public static readonly Sprite Privacy = Round("Privacy", UiKit.Neutral);

    public static readonly Sprite Classic = Sprite.FromShape("Classic Mode", ShapeKind.RoundedBox, new Vector2(100), Color.FromHex("#7C4DD8"), roundness: 0.35f);
    public static readonly Sprite ComingSoon = Sprite.FromShape("Coming Soon", ShapeKind.RoundedBox, new Vector2(100), Color.FromHex("#3A3F66"), roundness: 0.35f);

    public static readonly Sprite LockShackle = Sprite.FromShape("Lock Shackle", ShapeKind.Ring, new Vector2(100), Color.FromHex("#C9CEF2"), detail: Color.Clear);
    public static readonly Sprite LockBody = Sprite.FromShape("Lock Body", ShapeKind.RoundedBox, new Vector2(100), Color.FromHex("#C9CEF2"), roundness: 0.2f);

    /// <summary>
    /// Gives the icons one shape and size, so swapping a pair such as Music On and Music Off
    /// changes the colour but not the outline.
    /// </summary>
    private static Sprite Round(string name, Color fill) => Sprite.FromShape(name, ShapeKind.Circle, new Vector2(100), fill);
}
