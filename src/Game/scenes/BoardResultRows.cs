using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The clear and fail dialogs of a board from a code, or of the day's board: the code with its
/// "Copy code" button where the level's number or the sentence stood, and the board's best under
/// it. A level of the ordinary game keeps its dialogs as they are.
/// </summary>
internal static class BoardResultRows
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>"Daily board · 25 Dec" for the day's board, "Board" for one from a code.</summary>
    public static string Heading(DateOnly? day) =>
        day is { } d ? "Daily board · " + d.ToString("d MMM", CultureInfo.InvariantCulture) : "Board";

    /// <summary>Rearranges the clear dialog's card for the board being played, if one is; the card's words stand <paramref name="up"/> higher than usual.</summary>
    public static void AdaptClear(GameObject card, float up)
    {
        var runtime = card.Runtime;
        if (runtime.Game.Visit.Board is not { } code)
        {
            return;
        }
        if (card.Transform.Find("Title")?.GameObject.GetComponent<Text>() is { } title)
        {
            title.Value = Heading(runtime.Game.Visit.Day);
        }
        // A board has no number to show and no next level: the menu it came from is the way on.
        card.Transform.Find("Level Number")?.GameObject.SetActive(false);
        card.Transform.Find("Next")?.GameObject.SetActive(false);
        Add(card, code, new Vector2(0, 260 + up), new Vector2(0, -20 + up));
    }

    /// <summary>Rearranges the fail dialog's card for the board being played, if one is; the card's words stand <paramref name="up"/> higher than usual.</summary>
    public static void AdaptFail(GameObject card, float up)
    {
        var runtime = card.Runtime;
        if (runtime.Game.Visit.Board is not { } code)
        {
            return;
        }
        card.Transform.Find("Body")?.GameObject.SetActive(false);
        // A little taller, the buttons a little lower, so the best has room of its own above them.
        var rect = card.RectTransform!;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, rect.SizeDelta.Y + 80);
        foreach (var name in new[] { "Replay", LevelRewatch.ButtonName, "Menu" })
        {
            if (card.Transform.Find(name) is RectTransform button)
            {
                button.AnchoredPosition -= new Vector2(0, 35);
            }
        }
        Add(card, code, new Vector2(0, 168 + up), new Vector2(0, 35 + up));
    }

    private static void Add(GameObject card, BoardCode code, Vector2 codeAt, Vector2 bestAt)
    {
        var result = card.AddComponent<BoardResult>();
        result.ClickSound = SoundBank.ButtonClick;
        var row = UiKit.Rect(card, "Board Row", Middle, codeAt, new Vector2(780, 100)).GameObject;
        var label = UiKit.Label(row, "Board Code", code.ToString(), 60, UiKit.TextMain, Middle, new Vector2(-135, 0), 480);
        label.RaycastTarget = false;
        var copy = UiKit.Button(row, "Copy Code", BoardResult.CopyText, BoardMenu.CodeFill, Middle, new Vector2(255, 0), new Vector2(250, 100), result.CopyCode);
        result.CopyLabel = copy.GetComponentInChildren<Text>(includeInactive: true);
        result.BestLabel = UiKit.Label(card, "Board Best", "", 52, UiKit.Gold, Middle, bestAt, 700);
        result.BestLabel.RaycastTarget = false;
        // Enter plays again, as on any result dialog; the copy button is a choice of its own.
        if (card.Transform.Parent?.GameObject.GetComponent<KeyboardMenu>() is { } keys && card.Transform.Find("Replay")?.GameObject.GetComponent<Button>() is { } replay)
        {
            keys.Default = replay;
        }
    }
}
