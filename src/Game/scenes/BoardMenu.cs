using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The home screen's row of boards of their own: Daily, the day's board with its date and
/// best, and "Enter code", which opens the dialog that plays the board a code names.
/// </summary>
public static class BoardMenu
{
    /// <summary>Deep amber and deep teal: the menu's white labels read on both at better than 5:1.</summary>
    public static readonly Color DailyFill = Color.FromHex("#A34A00");
    public static readonly Color CodeFill = Color.FromHex("#2F6F8F");
    public static readonly Color ReasonColor = Color.FromHex("#FF8A8A");
    public static readonly Color FieldFill = Color.FromHex("#12142A");

    public static readonly Vector2 ButtonSize = new(310, 130);

    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>Puts the row on <paramref name="home"/> at height <paramref name="y"/>; the "Enter code" button is bound by <see cref="AddDialog"/>.</summary>
    public static Button AddRow(GameObject home, float y)
    {
        var daily = UiKit.Button(home, "Daily", "", DailyFill, Middle, new Vector2(-165, y), ButtonSize);
        var dailyScript = daily.GameObject.AddComponent<DailyBoardButton>();
        dailyScript.Label = daily.GetComponentInChildren<Text>();
        // Two lines: the label's box takes both at the size the first would have alone.
        dailyScript.Label!.FontSize = 40;
        dailyScript.Label.Rect.SizeDelta = new Vector2(ButtonSize.X - 30, ButtonSize.Y - 16);
        dailyScript.ClickSound = SoundBank.ButtonClick;
        daily.AddListener(dailyScript.PlayToday);

        var open = UiKit.Button(home, "Enter Code", "Enter code", CodeFill, Middle, new Vector2(165, y), ButtonSize);
        open.GetComponentInChildren<Text>()!.FontSize = 46;
        return open;
    }

    /// <summary>The code dialog on <paramref name="canvas"/>, opened by <paramref name="open"/>; Escape closes it.</summary>
    public static BoardCodeEntry AddDialog(GameObject canvas, QuitQuestion quit, Button open)
    {
        var entry = BuildDialog(canvas);
        open.AddListener(entry.Open);
        quit.ClosesFirst.Insert(0, (entry.GameObject, entry.Close));
        return entry;
    }

    private static BoardCodeEntry BuildDialog(GameObject canvas)
    {
        var (root, card) = UiKit.Dialog(canvas, "Board Code Dialog", new Vector2(860, 940));
        var entry = root.AddComponent<BoardCodeEntry>();
        entry.ClickSound = SoundBank.ButtonClick;
        UiKit.Label(card, "Title", "Enter a board code", 64, UiKit.TextMain, new Vector2(0.5f, 0.88f), Vector2.Zero, 780);
        UiKit.Label(card, "Hint", "12 letters and digits, such as 42TF-6QNG-180A", 38, UiKit.TextSoft, new Vector2(0.5f, 0.765f), Vector2.Zero, 780).Bold = false;
        UiKit.Label(card, "Paste Hint", "Ctrl+V pastes a copied code", 38, UiKit.TextSoft, new Vector2(0.5f, 0.71f), Vector2.Zero, 780).Bold = false;

        // A rim of the card's edge colour round the box, drawn before it.
        UiKit.Image(card, "Code Edge", UiKit.ButtonSprite, UiKit.CardEdge, Middle, new Vector2(0, 70), new Vector2(752, 142)).RaycastTarget = false;
        var box = UiKit.Image(card, "Code Box", UiKit.ButtonSprite, FieldFill, Middle, new Vector2(0, 70), new Vector2(740, 130));
        box.RaycastTarget = false;
        var field = UiKit.Label(box.GameObject, "Code Field", "|", 60, UiKit.TextMain, Middle, Vector2.Zero, 680);
        field.Alignment = TextAlignment.Left;
        entry.Field = field;

        var reason = UiKit.Label(card, "Reason", "", 40, ReasonColor, Middle, new Vector2(0, -45), 780);
        reason.Bold = false;
        entry.Reason = reason;

        var play = UiKit.Button(card, "Play Code", "Play", UiKit.Positive, Middle, new Vector2(0, -170), new Vector2(560, 140), entry.Play);
        root.GetComponent<KeyboardMenu>()!.Default = play;
        UiKit.Button(card, "Close", "Close", UiKit.Neutral, Middle, new Vector2(0, -330), new Vector2(560, 120), entry.Close);
        return entry;
    }
}
