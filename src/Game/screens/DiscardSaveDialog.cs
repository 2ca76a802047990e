using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Asked before a level is started while a game left in the middle is saved: starting it gives
/// that game up. "Keep my game" (or the back key) closes the question and nothing changes.
/// </summary>
public sealed class DiscardSaveDialog : Behaviour
{
    public Text? Title;
    public Text? Body;
    public Text? StartLabel;
    public AudioClip? ClickSound;

    private int level;
    private bool classic;

    /// <summary>Puts the question up when a classic game is saved and a new one is asked for; true when it did.</summary>
    public static bool AskFirstClassic(Runtime runtime)
    {
        if (!runtime.Preferences.HasKey(LevelSave.ClassicKey) || runtime.FindComponents<DiscardSaveDialog>().FirstOrDefault() is not { } dialog)
        {
            return false;
        }
        var saved = ContinueOffer.ReadOrDrop(runtime, LevelSave.ClassicKey);
        if (saved is null)
        {
            return false;
        }
        dialog.OpenClassic(saved.ContinueTurn);
        return true;
    }

    public void OpenClassic(int savedTurn)
    {
        classic = true;
        Title?.Value = "Start a new classic game?";
        Body?.Value = $"Your classic game at turn {savedTurn.ToString(CultureInfo.InvariantCulture)} will be lost.";
        StartLabel?.Value = "New classic game";
        GameObject.SetActive(true);
    }

    /// <summary>Puts the question up when a saved game would be lost by starting <paramref name="chosen"/>; true when it did.</summary>
    public static bool AskFirst(Runtime runtime, int chosen)
    {
        if (!runtime.Preferences.HasKey(LevelSave.Key) || runtime.FindComponents<DiscardSaveDialog>().FirstOrDefault() is not { } dialog)
        {
            return false;
        }
        var saved = ContinueOffer.ReadOrDrop(runtime);
        if (saved is null)
        {
            return false;
        }
        dialog.Open(chosen, saved.Level);
        return true;
    }

    public void Open(int chosen, int savedLevel)
    {
        level = chosen;
        classic = false;
        var number = chosen.ToString(CultureInfo.InvariantCulture);
        Title?.Value = $"Start level {number}?";
        Body?.Value = $"Your game in level {savedLevel.ToString(CultureInfo.InvariantCulture)} will be lost.";
        StartLabel?.Value = $"Start level {number}";
        GameObject.SetActive(true);
    }

    /// <summary>Starts the chosen level; its start gives up the saved game.</summary>
    public void StartLevel()
    {
        Click();
        GameObject.SetActive(false);
        if (classic)
        {
            // The new game's start gives the saved one up.
            Scenes.Load(SceneIndex.Classic);
            return;
        }
        Preferences.DeleteKey(LevelSave.Key);
        Preferences.Save();
        Log.Write("Level selection show ads ");
        Runtime.Game.InterstitialDue = true;
        Runtime.Game.Visit = Visit.OfLevel(level);
        Scenes.Load(SceneIndex.LevelGame);
    }

    public void Close()
    {
        Click();
        GameObject.SetActive(false);
    }

    private void Click()
    {
        if (ClickSound is not null)
        {
            Audio.PlayClipAtPoint(ClickSound, Transform.Position);
        }
    }
}
