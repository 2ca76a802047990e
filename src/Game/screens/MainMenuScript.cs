using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The main menu's own buttons: the exit dialog, the hundred-balls mode and the classic mode.</summary>
public sealed class MainMenuScript : Behaviour
{
    public const float ComingSoonRestoreSeconds = 2f;

    public GameObject? ExitDB;
    public AudioClip? ButtonClickSound;
    public Template? BlockDestoryParticals;
    public GameObject? classicBtn;
    public Sprite? comingSon;
    public Sprite? clssismodSprt;
    public bool clssicBoll = true;

    protected override void Start()
    {
        // A level left paused must not freeze the menu.
        Time.TimeScale = 1;
        // Back at the menu, a board played from its code is over; the next level is an ordinary one.
        Runtime.Game.Visit = Runtime.Game.Visit.EndBoard();
    }

    public void QuiteDb_Fun()
    {
        Click();
        ExitDB?.SetActive(!(ExitDB.ActiveSelf));
    }

    public void App_QuitFun() => Application.Quit();

    public void HunderedLevelFun()
    {
        Click();
        Scenes.Load(SceneIndex.HundredBalls);
    }

    /// <summary>The classic-mode button: the endless game.</summary>
    public void Classicmodun()
    {
        Click();
        if (DiscardSaveDialog.AskFirstClassic(Runtime))
        {
            return;
        }
        Scenes.Load(SceneIndex.Classic);
    }

    public void fun()
    {
        ClassicImage?.Sprite = clssismodSprt;
        clssicBoll = true;
    }

    public void Fun()
    {
        if (BlockDestoryParticals is not null)
        {
            Runtime.Instantiate(BlockDestoryParticals, Transform.Position);
        }
        Log.Write("ata k o");
    }

    private Image? ClassicImage => classicBtn?.GetComponent<Image>();

    private void Click()
    {
        if (ButtonClickSound is not null)
        {
            Audio.PlayClipAtPoint(ButtonClickSound, Transform.Position);
        }
    }
}
