using System.Numerics;

namespace Salvo.Engine;

/// <summary>A visible UI element; with <see cref="RaycastTarget"/> it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public bool Enabled { get; set; } = true;

    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform Rect => (RectTransform)Transform;

    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;
}

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get; set; }

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>How much of a filled image shows, clamped to 0…1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : System.Math.Clamp(value, 0f, 1f);
    }

    public bool PreserveAspect { get; set; }
}

public sealed class Text : Graphic
{
    public Text()
    {
        RaycastTarget = false;
    }

    public string Value { get; set; } = "";

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 40;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool Bold { get; set; } = true;
}

/// <summary>A button: a click is a press and a release over it while it is interactable.</summary>
public sealed class Button : Component
{
    private readonly List<Action> listeners = [];

    public bool Interactable { get; set; } = true;

    /// <summary>The pointer went down on it and is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Chosen from the keyboard: the key that presses buttons presses this one. Hosts draw a ring round it.</summary>
    public bool HasFocus { get; set; }

    /// <summary>Played through the one-shot audio on every click, when set.</summary>
    public AudioClip? ClickSound { get; set; }

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Binds the button to a public method of a behaviour, called by name.</summary>
    public void Bind(Behaviour target, string methodName)
    {
        if (!MethodCache.Has(target.GetType(), methodName))
        {
            Log.Warning($"Button {Name}: no method {methodName} on {target.GetType().Name}");
            return;
        }
        listeners.Add(() => MethodCache.TryCall(target, methodName));
    }

    /// <summary>What a click does; also what a script or test may call directly.</summary>
    public void Click()
    {
        if (!Interactable || IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (ClickSound is not null)
        {
            GameObject.Runtime.Audio.PlayOneShot(ClickSound, 1f);
        }
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Runtime.ReportException(Log, e, null, $"button {Name}");
            }
        }
    }
}

/// <summary>Turns the pointer into button clicks of one engine, once per frame, before the game's updates.</summary>
internal sealed class UiEvents(Runtime runtime)
{
    // Reused every press; room for a full HUD from the start, so a busier screen later in a
    // level (another star, a control that comes and goes) does not grow it mid-game.
    private readonly List<Graphic> hits = new(64);
    private Button? pressed;

    public void Dispatch()
    {
        var input = runtime.Input;
        if (!input.PrimaryDown && !input.PrimaryUp)
        {
            return;
        }
        var button = TopButtonAt(input.PointerPosition);
        // Both in one frame: still held at its end means the old press ended and a new one began;
        // otherwise the press came first and this frame holds a whole quick click.
        if (input.PrimaryDown && input.PrimaryUp && input.PrimaryHeld)
        {
            PointerUp(button);
            PointerDown(button);
            return;
        }
        if (input.PrimaryDown)
        {
            PointerDown(button);
        }
        if (input.PrimaryUp)
        {
            PointerUp(button);
        }
    }

    /// <summary>The button a press went down on and that has not been released yet.</summary>
    public Button? Pressed => pressed;

    private void PointerDown(Button? button)
    {
        Release();
        if (button is not null && button.Interactable)
        {
            button.IsPressed = true;
            pressed = button;
        }
    }

    private void PointerUp(Button? button)
    {
        var wasPressed = button is not null && ReferenceEquals(button, pressed);
        Release();
        if (wasPressed)
        {
            button!.Click();
        }
    }

    /// <summary>The button under the topmost graphic that catches the pointer there, if any.</summary>
    public Button? TopButtonAt(Vector2 screenPoint)
    {
        Graphic? top = null;
        foreach (var canvas in DrawOrder.Canvases(runtime))
        {
            hits.Clear();
            DrawOrder.CollectGraphics(canvas.GameObject, hits);
            foreach (var g in hits)
            {
                if (g.RaycastTarget && g.Rect.GetScreenRect().Contains(screenPoint))
                {
                    top = g;
                }
            }
        }
        hits.Clear();
        for (Transform? t = top?.Transform; t is not null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<Button>();
            if (b is not null)
            {
                return b;
            }
        }
        return null;
    }

    private void Release()
    {
        pressed?.IsPressed = false;
        pressed = null;
    }
}

/// <summary>The order in which hosts draw, and the pointer finds, UI elements.</summary>
public static class DrawOrder
{
    /// <summary>Visible canvases, lowest sorting order first, ties in creation order; the list is the engine's own and reused.</summary>
    public static List<Canvas> Canvases(Runtime runtime)
    {
        var sorted = runtime.SortedCanvases;
        sorted.Clear();
        foreach (var c in runtime.Canvases)
        {
            if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                sorted.Add(c);
            }
        }
        ListSort.Sort(sorted, CanvasOrder.Instance);
        return sorted;
    }

    private sealed class CanvasOrder : IComparer<Canvas>
    {
        public static readonly CanvasOrder Instance = new();

        public int Compare(Canvas? a, Canvas? b) => a!.SortingOrder != b!.SortingOrder
            ? a.SortingOrder.CompareTo(b.SortingOrder)
            : a.GameObject.Sequence.CompareTo(b.GameObject.Sequence);
    }

    /// <summary>Visible graphics under <paramref name="root"/>, parents before children, siblings in order.</summary>
    public static void CollectGraphics(GameObject root, List<Graphic> into)
    {
        if (!root.ActiveSelf || root.IsDestroyed)
        {
            return;
        }
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true } g)
            {
                into.Add(g);
            }
        }
        var children = root.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectGraphics(children[i].GameObject, into);
        }
    }
}
