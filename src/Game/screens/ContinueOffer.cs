using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The home screen's offer to go on with a game left in the middle: the button "Continue level N"
/// or "Continue classic, turn T" shows while a saved game is in the store. With a level and a
/// classic game both saved, it offers the one played last. A saved game that cannot be taken up (another version,
/// a level changed since, a damaged entry) is dropped with a log line and a short notice; the menu
/// goes on without it.
/// </summary>
public sealed class ContinueOffer : Behaviour
{
    public const string ButtonName = "Continue";

    /// <summary>The button; hidden while there is nothing to continue.</summary>
    public GameObject? Button;

    /// <summary>What the button takes the place of while it shows.</summary>
    public GameObject? MakesRoom;

    public AudioClip? ClickSound;

    private LevelSave? save;

    /// <summary>The saved game offered, if any.</summary>
    public LevelSave? Offered => save;

    public static string Caption(int level) => "Continue level " + level.ToString(CultureInfo.InvariantCulture);

    public static string ClassicCaption(int turn) => "Continue classic, turn " + turn.ToString(CultureInfo.InvariantCulture);

    public static string Caption(LevelSave save) => save.IsClassic ? ClassicCaption(save.ContinueTurn) : Caption(save.Level);

    protected override void Start()
    {
        var level = ReadOrDrop(Runtime);
        var classic = ReadOrDrop(Runtime, LevelSave.ClassicKey);
        save = level is null || (classic is not null && Preferences.GetString(LevelSave.LastKey) == LevelSave.ClassicMode) ? classic : level;
        if (save is not null)
        {
            Button?.GetComponentInChildren<Text>(includeInactive: true)?.Value = Caption(save);
        }
        Button?.SetActive(save is not null);
        MakesRoom?.SetActive(save is null);
        // Enter on the home screen goes back into the level left, the quickest way back to play.
        if (save is not null && Transform.Parent?.GameObject.GetComponent<KeyboardMenu>() is { } keys && Button?.GetComponent<Button>() is { } button)
        {
            keys.Default = button;
        }
    }

    /// <summary>The button: back to the level, at the start of the turn it was left in.</summary>
    public void Continue()
    {
        if (save is null)
        {
            return;
        }
        if (ClickSound is not null)
        {
            Audio.PlayClipAtPoint(ClickSound, Transform.Position);
        }
        Runtime.Game.Visit = Visit.OfLevel(save.Level, save);
        Runtime.Game.InterstitialDue = true;
        Scenes.Load(save.IsClassic ? SceneIndex.Classic : SceneIndex.LevelGame);
    }

    /// <summary>The saved game in the store, or null; one that cannot be taken up is deleted, logged and told.</summary>
    public static LevelSave? ReadOrDrop(Runtime runtime, string key = LevelSave.Key)
    {
        try
        {
            return LevelSave.Read(runtime.Preferences, key);
        }
        catch (LevelSaveException e)
        {
            runtime.Log.Write(LevelSaveKeeper.DroppedLine + e.Message);
            runtime.Preferences.DeleteKey(key);
            runtime.Preferences.Save();
            StoreNotice.Show(runtime, LevelSaveKeeper.NoticeTitle, "It was damaged, or made by another version");
            return null;
        }
    }
}
