/*
 * Draws a level button's best-clear stars and refreshes them by polling. AddTo builds the star
 * images hidden on the button; Update then compares the tile's number and the preferences version
 * with the last ones seen, and reads LevelRecords only when either has changed.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Three small stars along the foot of a level button: as many lit as the level's best clear
/// earned, none shown for a level never cleared. It follows the button's number as pages turn.
/// </summary>
public sealed class LevelStarsBadge : Behaviour
{
    public const float StarSize = 34f;

    public static readonly Color Unlit = Color.FromHex("#0D0E1999");

    public LevelTile? Button;
    public Image?[] Stars = new Image?[LevelRecords.MaxStars];

    /// <summary>
    /// Starts at -1 so that the first Update reads the records even when the level is 0.
    /// </summary>
    private int shownLevel = -1;
    private int shownStars = -1;
    private int storeVersion = -1;

    public static LevelStarsBadge AddTo(GameObject button, float buttonSize)
    {
        var badge = button.AddComponent<LevelStarsBadge>();
        badge.Button = button.GetComponent<LevelTile>();
        for (var i = 0; i < badge.Stars.Length; i++)
        {
            // The x offsets are -38, 0 and 38 for indexes 0 to 2, so the row is centred only with
            // three stars.
            var star = UiKit.Image(button, $"Best Star {i}", UiKit.StarSprite, Unlit, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * (StarSize + 4), -buttonSize * 0.34f), new Vector2(StarSize, StarSize));
            star.RaycastTarget = false;
            star.GameObject.SetActive(false);
            badge.Stars[i] = star;
        }
        return badge;
    }

    protected override void Update()
    {
        var level = Button?.LevelNumber ?? 0;
        var version = Preferences.Version;
        if (level == shownLevel && version == storeVersion)
        {
            return;
        }
        shownLevel = level;
        storeVersion = version;
        var stars = LevelRecords.Stars(Preferences, level);
        // A new level with the same star count needs no repaint.
        if (stars == shownStars)
        {
            return;
        }
        shownStars = stars;
        for (var i = 0; i < Stars.Length; i++)
        {
            if (Stars[i] is not { } star)
            {
                continue;
            }
            // Zero stars hides the whole row; two stars gives gold, gold, unlit.
            star.GameObject.SetActive(stars > 0);
            star.Color = i < stars ? UiKit.Gold : Unlit;
        }
    }
}
