using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The main menu's own buttons: the exit dialog, the hundred-balls mode and the classic mode.</summary>
public sealed class MainMenuButtons : Behaviour
{
    public const float ComingSoonRestoreSeconds = 2f;

    public GameObject? ExitQuestion;
    public AudioClip? ButtonClickSound;
    public Template? BreakParticles;
    public GameObject? ClassicButton;
    public Sprite? ComingSoonSprite;
    public Sprite? ClassicSprite;
    public bool classicShown = true;

    protected override void Start()
    {
        // A level left paused must not freeze the menu.
        Time.TimeScale = 1;
        // Back at the menu, a board played from its code is over; the next level is an ordinary one.
        Runtime.Game.Visit = Runtime.Game.Visit.EndBoard();
    }

    public void ToggleExitQuestion()
    {
        Click();
        ExitQuestion?.SetActive(!(ExitQuestion.ActiveSelf));
    }

    public void Quit() => Application.Quit();

    public void PlayHundredBalls()
    {
        Click();
        Scenes.Load(SceneIndex.HundredBalls);
    }

    /// <summary>The classic-mode button: the endless game.</summary>
    public void PlayClassic()
    {
        Click();
        if (DiscardSaveDialog.AskFirstClassic(Runtime))
        {
            return;
        }
        Scenes.Load(SceneIndex.Classic);
    }

    public void RestoreClassicPicture()
    {
        ClassicImage?.Sprite = ClassicSprite;
        classicShown = true;
    }

    public void BurstAtMenu()
    {
        if (BreakParticles is not null)
        {
            Runtime.Instantiate(BreakParticles, Transform.Position);
        }
        Log.Write("ata k o");
    }

    private Image? ClassicImage => ClassicButton?.GetComponent<Image>();

    private void Click()
    {
        if (ButtonClickSound is not null)
        {
            Audio.PlayClipAtPoint(ButtonClickSound, Transform.Position);
        }
    }
}
