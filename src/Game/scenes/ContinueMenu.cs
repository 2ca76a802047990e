using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The main menu's parts for a level left in the middle: the Continue button and the question asked before it is given up.</summary>
public static class ContinueMenu
{
    /// <summary>The Continue button, in the tagline's place under the title while it shows.</summary>
    public static ContinueOffer AddTo(GameObject home, GameObject? tagline)
    {
        var middle = new Vector2(0.5f, 0.5f);
        var slot = UiKit.Rect(home, "Continue Slot", middle, Vector2.Zero, Vector2.Zero).GameObject;
        var offer = slot.AddComponent<ContinueOffer>();
        // Gold: the one button of the home screen that goes straight back into play.
        var button = UiKit.Button(home, ContinueOffer.ButtonName, ContinueOffer.Caption(1), UiKit.Gold, middle, new Vector2(0, 420), new Vector2(640, 120), offer.Continue);
        offer.Button = button.GameObject;
        offer.MakesRoom = tagline;
        offer.ClickSound = SoundBank.ButtonClick;
        button.GameObject.SetActive(false);
        return offer;
    }

    /// <summary>The question asked when a level is chosen while a game is saved; it has a way out and the back key closes it.</summary>
    public static DiscardSaveDialog BuildDialog(GameObject canvas)
    {
        var (root, card) = UiKit.Dialog(canvas, "Discard Save Dialog", new Vector2(860, 700));
        var middle = new Vector2(0.5f, 0.5f);
        var dialog = root.AddComponent<DiscardSaveDialog>();
        dialog.Title = UiKit.Label(card, "Title", "Start level 1?", 68, UiKit.TextMain, new Vector2(0.5f, 0.83f), Vector2.Zero, 800);
        dialog.Body = UiKit.Label(card, "Body", "Your game in level 1 will be lost.", 40, UiKit.TextSoft, new Vector2(0.5f, 0.64f), Vector2.Zero, 800);
        dialog.Body.Bold = false;
        // Gold, as the home screen's Continue: keeping the game is the answer that loses nothing.
        UiKit.Button(card, "Keep", "Keep my game", UiKit.Gold, middle, new Vector2(0, -60), new Vector2(560, 130), dialog.Close);
        var start = UiKit.Button(card, "Start", "Start level 1", UiKit.Neutral, middle, new Vector2(0, -225), new Vector2(560, 120), dialog.StartLevel);
        dialog.StartLabel = start.GetComponentInChildren<Text>(includeInactive: true);
        dialog.ClickSound = SoundBank.ButtonClick;
        return dialog;
    }
}
