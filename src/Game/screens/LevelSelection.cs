/*
 * Renumbers the level tiles in place by a fixed step, then checks each against the player's
 * progress and locks those beyond it. The arrow buttons are hidden by whichever tile lands exactly
 * on a boundary number, so the tiles' numbering must line up with the step.
 */
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The level selection's back button, and paging by 20 without a slide.</summary>
public sealed class LevelSelection : Behaviour
{
    public const int Step = 20;
    public const int Highest = 3000;

    public GameObject?[] LevelButtonArray = [];
    public GameObject? NextButton;
    public GameObject? PreviousButton;
    public AudioClip? ButtonSound;

    public void GoToMainMenu()
    {
        Scenes.Load(SceneIndex.MainMenu);
        if (ButtonSound is not null)
        {
            Audio.PlayClipAtPoint(ButtonSound, Transform.Position);
        }
    }

    public void RateUsBtn()
    {
    }

    public void NextLoadLevel()
    {
        foreach (var button in LevelTile.On(LevelButtonArray))
        {
            if (button.LevelNumber <= Highest - 1)
            {
                button.Shift(Step);
            }
            // Tested after the shift: a tile going from 2980 to 3000 hides the arrow.
            if (button.LevelNumber == Highest)
            {
                NextButton?.SetActive(false);
            }
            Lock(button);
        }
    }

    public void PrevLoadLevel()
    {
        foreach (var button in LevelTile.On(LevelButtonArray))
        {
            // Keeps numbers above zero: 21 moves to 1, while 20 stays.
            if (button.LevelNumber <= Step)
            {
                continue;
            }
            button.Shift(-Step);
            // Only the tile that moved from 40 to 20 swaps the arrows.
            if (button.LevelNumber == Step)
            {
                PreviousButton?.SetActive(false);
                NextButton?.SetActive(true);
            }
            Lock(button);
        }
    }

    /// <summary>
    /// Call after the shift, as it compares the tile's new number with the saved progress.
    /// </summary>
    private static void Lock(LevelTile button)
    {
        if (PlayerProgress.GetLevelNumber(button.Runtime.Preferences) < button.LevelNumber)
        {
            button.LockOverlay?.SetActive(true);
            button.IsLevelclear = false;
        }
    }
}
