/*
 * One flag, kept in this component and not stored in the preferences, decides which pair of
 * pictures a tap applies.
 */
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The theme button: each tap swaps the background and its own picture between day and night.</summary>
public sealed class ThemeButton : Behaviour
{
    /// <summary>
    /// Names the theme the next tap applies, not the one showing: from true, the first tap sets
    /// day, the second night.
    /// </summary>
    public bool IsDayNight = true;
    public GameObject? IsDayNightObj;
    public Sprite? DaySprite;
    public Sprite? NightSprite;
    public Sprite? btnDaySprite;
    public Sprite? btnNightSprite;
    public AudioClip? ButtonClickSound;

    public void SwitchTheme()
    {
        if (ButtonClickSound is not null)
        {
            Audio.PlayClipAtPoint(ButtonClickSound, Transform.Position);
        }
        // A missing renderer or image is skipped, yet the flag still flips.
        var background = IsDayNightObj?.GetComponent<SpriteRenderer>();
        var image = GetComponent<Image>();
        if (IsDayNight)
        {
            background?.Sprite = DaySprite;
            image?.Sprite = btnDaySprite;
            IsDayNight = false;
        }
        else
        {
            background?.Sprite = NightSprite;
            image?.Sprite = btnNightSprite;
            IsDayNight = true;
        }
    }
}
