using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A menu or dialog that works from the keyboard: the arrows or Tab (Shift+Tab back) move between
/// its buttons in reading order, and Enter presses the one chosen, which shows a ring. Only the
/// menu opened last of those on screen listens, so a dialog over the home screen takes the keys
/// and gives them back when it closes. Play itself has no such menu: its keys stay the aim's.
/// </summary>
public sealed class KeyboardMenu : Behaviour
{
    private Menus Shared => MenusOf(Runtime);

    /// <summary>The button chosen when the menu opens; the first in reading order when unset.</summary>
    public Button? Default;

    private readonly List<Button> buttons = [];
    private Button? focus;

    /// <summary>The button Enter presses now.</summary>
    public Button? Focus => IsOnTop ? focus : null;

    private bool IsOnTop => Shared.Open.Count > 0 && Shared.Open[^1] == this;

    protected override void OnEnable()
    {
        Shared.Open.Remove(this);
        Shared.Open.Add(this);
        // A menu opened afresh starts at its default button.
        SetFocus(null);
    }

    protected override void OnDisable()
    {
        Shared.Open.Remove(this);
        SetFocus(null);
    }

    protected override void Update()
    {
        if (!IsOnTop)
        {
            // Under another menu: no ring, but the choice is kept for when that one closes.
            focus?.HasFocus = false;
            return;
        }
        Collect();
        if (buttons.Count == 0)
        {
            SetFocus(null);
            return;
        }
        if (focus is null || !buttons.Contains(focus))
        {
            SetFocus(Default is not null && buttons.Contains(Default) ? Default : buttons[0]);
        }
        focus!.HasFocus = true;
        if (Shared.HandledFrame == Time.FrameCount)
        {
            return;
        }
        var back = Input.KeyPressed(Key.Up) || Input.KeyPressed(Key.Left) || Input.KeyPressed(Key.Tab) && Input.KeyHeld(Key.Shift);
        var next = Input.KeyPressed(Key.Down) || Input.KeyPressed(Key.Right) || Input.KeyPressed(Key.Tab) && !Input.KeyHeld(Key.Shift);
        if (back || next)
        {
            Shared.HandledFrame = Time.FrameCount;
            var at = buttons.IndexOf(focus!);
            SetFocus(buttons[(at + (next ? 1 : -1) + buttons.Count) % buttons.Count]);
        }
        else if (Input.KeyPressed(Key.Enter))
        {
            Shared.HandledFrame = Time.FrameCount;
            focus!.Click();
        }
    }

    /// <summary>The buttons a player can press now, top row first, each row from the left.</summary>
    private void Collect()
    {
        buttons.Clear();
        foreach (var button in GameObject.GetComponentsInChildren<Button>())
        {
            if (button.Interactable && button.GameObject.ActiveInHierarchy && button.GetComponent<Image>() is { Enabled: true })
            {
                buttons.Add(button);
            }
        }
        buttons.Sort(static (a, b) =>
        {
            var ra = a.GameObject.RectTransform!.GetScreenRect();
            var rb = b.GameObject.RectTransform!.GetScreenRect();
            var (ya, yb) = (ra.Y + ra.Height / 2, rb.Y + rb.Height / 2);
            // Buttons whose middles are within half a button's height of each other share a row.
            if (System.Math.Abs(ya - yb) > System.Math.Min(ra.Height, rb.Height) / 2)
            {
                return yb.CompareTo(ya);
            }
            return (ra.X + ra.Width / 2).CompareTo(rb.X + rb.Width / 2);
        });
    }

    private void SetFocus(Button? button)
    {
        if (focus is not null && focus != button)
        {
            focus.HasFocus = false;
        }
        focus = button;
        focus?.HasFocus = true;
    }

    private static Menus MenusOf(Runtime runtime)
    {
        if (runtime.Services.Get<Menus>() is { } menus)
        {
            return menus;
        }
        var made = new Menus();
        runtime.Services.Add(made);
        return made;
    }

    /// <summary>A runtime's menus on screen, the one opened last at the end.</summary>
    private sealed class Menus
    {
        public List<KeyboardMenu> Open { get; } = [];

        /// <summary>One key press moves or presses in one menu only, even when it opens another in the same frame.</summary>
        public long HandledFrame { get; set; } = -1;
    }
}
