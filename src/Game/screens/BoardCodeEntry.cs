using System.Text;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The menu's "Enter code" dialog: a box that takes the code as it is typed or pasted (Ctrl+V),
/// shown in capitals and in groups of four with a blinking cursor at its end; Backspace takes
/// the last character back (and keeps on while held). Play starts the board the code names, or
/// says in a few words what is wrong with the code, and the dialog stays. Enter presses the
/// dialog's chosen button, Play until the arrows choose another.
/// </summary>
public sealed class BoardCodeEntry : Behaviour
{
    /// <summary>A few more than a code has, so a code typed too long is told so rather than cut short.</summary>
    public const int MaxSymbols = 16;

    public const float BlinkSeconds = 0.5f;
    public const float RepeatAfter = 0.4f;
    public const float RepeatEvery = 0.05f;

    public Text? Field;
    public Text? Reason;
    public AudioClip? ClickSound;

    private readonly StringBuilder symbols = new(MaxSymbols);
    private float blink;
    private float backspaceHeld;
    private float repeatDue;
    private bool dirty = true;
    private bool lit;

    /// <summary>The code as it stands, without the groups' dashes.</summary>
    public string Code => symbols.ToString();

    protected override void OnEnable()
    {
        // The code typed last time is kept; what was wrong with it is not news any more.
        Reason?.Value = "";
        blink = 0;
        backspaceHeld = 0;
        dirty = true;
        Show();
    }

    public void Open()
    {
        Click();
        GameObject.SetActive(true);
    }

    public void Close()
    {
        Click();
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        var changed = false;
        if (Input.TypedText.Length > 0)
        {
            changed |= Add(Input.TypedText);
        }
        if (Input.KeyPressed(Key.Paste))
        {
            changed |= Add(Application.Clipboard.GetText());
        }
        changed |= Backspace();
        if (changed)
        {
            // A cursor that moves stays lit; the reason for the old code no longer holds.
            blink = 0;
            dirty = true;
            Reason?.Value = "";
        }
        Show();
        blink += Time.UnscaledDeltaTime;
    }

    /// <summary>Starts the board the code names, or says why it cannot.</summary>
    public void Play()
    {
        Click();
        if (!BoardCode.TryParse(Code, out var code, out var reason))
        {
            Reason?.Value = reason;
            Log.Write($"Board code refused: {reason}");
            return;
        }
        Log.Write($"Board from a code: {code} (level {code.Level})");
        // Started from the menu, like a level of the selection: the end of its game loop may show an ad.
        Runtime.Game.InterstitialDue = true;
        Runtime.Game.Visit = Visit.OfBoard(code);
        Scenes.Load(SceneIndex.LevelGame);
    }

    /// <summary>Takes the characters a code may be typed with; spaces and dashes only group it, so they are dropped.</summary>
    private bool Add(string text)
    {
        var added = false;
        foreach (var c in text)
        {
            if (symbols.Length >= MaxSymbols || c is '\n' or '\r' && symbols.Length > 0)
            {
                // A pasted text ends at its first line: the code, not what came after it.
                break;
            }
            if (c is > ' ' and <= '~' and not '-')
            {
                symbols.Append(char.ToUpperInvariant(c));
                added = true;
            }
        }
        return added;
    }

    private bool Backspace()
    {
        if (!Input.KeyHeld(Key.Backspace))
        {
            backspaceHeld = 0;
            return false;
        }
        var press = Input.KeyPressed(Key.Backspace);
        backspaceHeld = press ? 0 : backspaceHeld + Time.UnscaledDeltaTime;
        var repeat = false;
        if (!press && backspaceHeld >= RepeatAfter)
        {
            repeatDue -= Time.UnscaledDeltaTime;
            if (repeatDue <= 0)
            {
                repeat = true;
                repeatDue = RepeatEvery;
            }
        }
        else
        {
            repeatDue = 0;
        }
        if ((press || repeat) && symbols.Length > 0)
        {
            symbols.Length--;
            return true;
        }
        return false;
    }

    private void Show()
    {
        var on = blink % (2 * BlinkSeconds) < BlinkSeconds;
        if (!dirty && on == lit)
        {
            return;
        }
        dirty = false;
        lit = on;
        var text = new StringBuilder(MaxSymbols + 4);
        for (var i = 0; i < symbols.Length; i++)
        {
            if (i > 0 && i % 4 == 0)
            {
                text.Append('-');
            }
            text.Append(symbols[i]);
        }
        if (on)
        {
            text.Append('|');
        }
        Field?.Value = text.ToString();
    }

    private void Click()
    {
        if (ClickSound is not null)
        {
            Audio.PlayClipAtPoint(ClickSound, Transform.Position);
        }
    }
}
