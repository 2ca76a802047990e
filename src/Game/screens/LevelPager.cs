using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Pages the level selection with a slide: the panel leaves to one side, is renumbered off
/// screen by 25 and comes back from the other; taps on the page buttons wait for the slide to end.
/// </summary>
public sealed class LevelPager : Behaviour
{
    public const int PageSize = 25;
    public const int LastPageStart = 1326;
    public const float SlideSeconds = 0.25f;

    /// <summary>A page slide with reduced motion on: the page still moves, but barely long enough to see.</summary>
    public const float ReducedSlideSeconds = 0.08f;

    /// <summary>The highest number a button shows: the last page is 1326–1350.</summary>
    public const int LastOnScreen = LastPageStart + PageSize - 1;

    /// <summary>The click lock: set from the start of a page change until its slide-in ends.</summary>
    private bool pageTurning;

    public float NextX;
    public float RestX;
    public float PreviousX;
    public GameObject? NextButton;
    public GameObject? PreviousButton;
    public GameObject?[] LevelButtonArray = [];

    private RectTransform Panel => GameObject.RectTransform!;

    /// <summary>Read as each slide starts, so the settings switch counts from the next page turn.</summary>
    private float Slide => GameSettings.ReducedMotion(Runtime.Preferences) ? ReducedSlideSeconds : SlideSeconds;

    protected override void Start()
    {
        // A scene change in the middle of a slide ends it without its last step: the new screen starts unlocked.
        pageTurning = false;
        Tween.MoveAnchored(Panel, Vector2.Zero, 0);
        SetInteractable(PreviousButton, false);
    }

    public void NextPage()
    {
        if (!pageTurning)
        {
            MoveNext();
        }
    }

    public void PreviousPage()
    {
        if (!pageTurning)
        {
            MovePreButton();
        }
    }

    public void MoveNext() => SlideOut(NextX, ScaleZero);

    public void ScaleZero() => SlideIn(PreviousX, NextLoadLevel);

    public void MovePreButton() => SlideOut(PreviousX, ScaleZeroPrev);

    public void ScaleZeroPrev() => SlideIn(NextX, PrevLoadLevel);

    public void NextLoadLevel() => Turn(forward: true);

    public void PrevLoadLevel() => Turn(forward: false);

    public void ActiveClickBool() => pageTurning = false;

    /// <summary>A page turn is sliding: taps on the arrows wait until it is over.</summary>
    public bool PageTurning => pageTurning;

    /// <summary>The panel leaves towards <paramref name="x"/>, locked against taps, then <paramref name="then"/>.</summary>
    private void SlideOut(float x, Action then)
    {
        pageTurning = true;
        Tween.MoveAnchored(Panel, new Vector2(x, Panel.AnchoredPosition.Y), Slide, onComplete: then);
    }

    /// <summary>
    /// The panel jumps to the far side at <paramref name="fromX"/> (it rests where its anchored y is
    /// its y), is renumbered there, and slides back to the middle, where taps count again.
    /// </summary>
    private void SlideIn(float fromX, Action renumber)
    {
        Panel.AnchoredPosition = new Vector2(fromX, Panel.AnchoredPosition.Y);
        renumber();
        Tween.MoveAnchored(Panel, new Vector2(RestX, Panel.AnchoredPosition.Y), Slide, onComplete: ActiveClickBool);
    }

    /// <summary>
    /// Each button that can move goes a page on (or back); the one that reaches the last page (or
    /// the first) puts the way on (or back) out of use, and every move opens the other way.
    /// </summary>
    private void Turn(bool forward)
    {
        foreach (var button in LevelTile.On(LevelButtonArray))
        {
            if (forward ? button.LevelNumber > LastOnScreen - 1 : button.LevelNumber <= PageSize)
            {
                continue;
            }
            button.Shift(forward ? PageSize : -PageSize);
            if (forward ? button.LevelNumber > LastOnScreen - 1 : button.LevelNumber == PageSize)
            {
                SetInteractable(forward ? NextButton : PreviousButton, false);
            }
            SetInteractable(forward ? PreviousButton : NextButton, true);
        }
    }

    private static void SetInteractable(GameObject? button, bool on)
    {
        button?.GetComponent<Button>()?.Interactable = on;
    }
}
