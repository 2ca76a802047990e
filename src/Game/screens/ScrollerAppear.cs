using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Pages the level selection with a slide: the panel leaves to one side, is renumbered off
/// screen by 25 and comes back from the other; taps on the page buttons wait for the slide to end.
/// </summary>
public sealed class ScrollerAppear : Behaviour
{
    public const int PageSize = 25;
    public const int LastPageStart = 1326;
    public const float SlideSeconds = 0.25f;

    /// <summary>A page slide with reduced motion on: the page still moves, but barely long enough to see.</summary>
    public const float ReducedSlideSeconds = 0.08f;

    /// <summary>The highest number a button shows: the last page is 1326–1350.</summary>
    public const int LastOnScreen = LastPageStart + PageSize - 1;

    /// <summary>The click lock: set from the start of a page change until its slide-in ends.</summary>
    public static bool Clickbutton;

    public float xNextPos;
    public float XZeroPos;
    public float XprePos;
    public GameObject? nextBtn;
    public GameObject? prvBtn;
    public GameObject?[] LevelButtonArray = [];

    private RectTransform Panel => GameObject.RectTransform!;

    /// <summary>Read as each slide starts, so the settings switch counts from the next page turn.</summary>
    private float Slide => GameSettings.ReducedMotion(Runtime.Preferences) ? ReducedSlideSeconds : SlideSeconds;

    protected override void Start()
    {
        // A scene change in the middle of a slide ends it without its last step: the new screen starts unlocked.
        Clickbutton = false;
        Tween.MoveAnchored(Panel, Vector2.Zero, 0);
        SetInteractable(prvBtn, false);
    }

    public void ScrollerNexMoveFun()
    {
        if (!Clickbutton)
        {
            MoveNext();
        }
    }

    public void ScrollerPrevMoveFun()
    {
        if (!Clickbutton)
        {
            MovePreButton();
        }
    }

    public void MoveNext()
    {
        Clickbutton = true;
        Tween.MoveAnchored(Panel, new Vector2(xNextPos, Panel.AnchoredPosition.Y), Slide, onComplete: ScaleZero);
    }

    public void ScaleZero()
    {
        // The jump puts the panel on the far side at once; it rests where its anchored y is its y.
        Panel.AnchoredPosition = new Vector2(XprePos, Panel.AnchoredPosition.Y);
        NextLoadLevel();
        Tween.MoveAnchored(Panel, new Vector2(XZeroPos, Panel.AnchoredPosition.Y), Slide, onComplete: ActiveClickBool);
    }

    public void MovePreButton()
    {
        Clickbutton = true;
        Tween.MoveAnchored(Panel, new Vector2(XprePos, Panel.AnchoredPosition.Y), Slide, onComplete: ScaleZeroPrev);
    }

    public void ScaleZeroPrev()
    {
        Panel.AnchoredPosition = new Vector2(xNextPos, Panel.AnchoredPosition.Y);
        PrevLoadLevel();
        Tween.MoveAnchored(Panel, new Vector2(XZeroPos, Panel.AnchoredPosition.Y), Slide, onComplete: ActiveClickBool);
    }

    public void NextLoadLevel()
    {
        foreach (var button in Buttons())
        {
            if (button.LevelNumber <= LastOnScreen - 1)
            {
                button.LevelNumber += PageSize;
                button.NumberLabel?.Value = button.LevelNumber.ToString(CultureInfo.InvariantCulture);
                if (button.LevelNumber > LastOnScreen - 1)
                {
                    SetInteractable(nextBtn, false);
                }
                SetInteractable(prvBtn, true);
            }
        }
    }

    public void PrevLoadLevel()
    {
        foreach (var button in Buttons())
        {
            if (button.LevelNumber > PageSize)
            {
                button.LevelNumber -= PageSize;
                button.NumberLabel?.Value = button.LevelNumber.ToString(CultureInfo.InvariantCulture);
                if (button.LevelNumber == PageSize)
                {
                    SetInteractable(prvBtn, false);
                }
                SetInteractable(nextBtn, true);
            }
        }
    }

    public void ActiveClickBool() => Clickbutton = false;

    private IEnumerable<LevelNumberScripts> Buttons()
    {
        foreach (var button in LevelButtonArray)
        {
            if (button?.GetComponent<LevelNumberScripts>() is { } script)
            {
                yield return script;
            }
        }
    }

    private static void SetInteractable(GameObject? button, bool on)
    {
        button?.GetComponent<Button>()?.Interactable = on;
    }
}
