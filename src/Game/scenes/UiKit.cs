using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Small builders for the game's canvases, panels, labels and buttons, in one look.</summary>
public static class UiKit
{
    /// <summary>Canvases are laid out on a 1080 × 1920 reference and follow both sides of the screen.</summary>
    public static readonly Vector2 Reference = new(1080, 1920);

    public static readonly Color Bar = Color.FromHex("#0D0E19");
    public static readonly Color Card = Color.FromHex("#1F2238");
    public static readonly Color CardEdge = Color.FromHex("#3A3F66");
    public static readonly Color Dim = Color.FromHex("#000000A6");
    public static readonly Color TextMain = Color.FromHex("#F4F6FF");
    public static readonly Color TextSoft = Color.FromHex("#A9AFD6");

    /// <summary>The dark ink of labels on light fills: gold buttons, bright tiles.</summary>
    public static readonly Color Ink = Color.FromHex("#12131F");
    public static readonly Color Primary = Color.FromHex("#3FC1FF");
    public static readonly Color Positive = Color.FromHex("#2ED48A");
    public static readonly Color Neutral = Color.FromHex("#4A5079");
    public static readonly Color Gold = Color.FromHex("#FFD166");
    public static readonly Color GoldDim = Color.FromHex("#FFD16633");

    public static readonly Sprite CardSprite = Sprite.FromShape("Card", ShapeKind.RoundedBox, new Vector2(100), detail: CardEdge, roundness: 0.12f);
    public static readonly Sprite ButtonSprite = Sprite.FromShape("Button", ShapeKind.RoundedBox, new Vector2(100), roundness: 0.35f);
    public static readonly Sprite BarSprite = Sprite.FromShape("Bar", ShapeKind.RoundedBox, new Vector2(100), roundness: 0.5f);
    public static readonly Sprite StarSprite = Sprite.FromShape("Star", ShapeKind.Star, new Vector2(100));
    public static readonly Sprite Plain = Sprite.FromShape("Plain", ShapeKind.Box, new Vector2(100));

    public static GameObject Canvas(Runtime runtime, string name, int sortingOrder)
    {
        var canvas = new GameObject(runtime, name, isUi: true);
        canvas.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = Reference;
        scaler.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    public static RectTransform Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent.Transform, isUi: true);
        var rect = go.RectTransform!;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A rectangle stretched between two anchors of its parent.</summary>
    public static RectTransform Band(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Color color)
    {
        var go = new GameObject(name, parent.Transform, isUi: true);
        var rect = go.RectTransform!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = Vector2.Zero;
        var image = go.AddComponent<Image>();
        image.Sprite = Plain;
        image.Color = color;
        return rect;
    }

    public static Image Image(GameObject parent, string name, Sprite sprite, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = Rect(parent, name, anchor, position, size).GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    public static Text Label(GameObject parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 position, float width = 900)
    {
        // Tall enough for every line the text starts with.
        var lines = text.AsSpan().Count('\n') + 1;
        var label = Rect(parent, name, anchor, position, new Vector2(width, fontSize * 1.3f * lines)).GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color;
        return label;
    }

    public static Button Button(GameObject parent, string name, string text, Color fill, Vector2 anchor, Vector2 position, Vector2 size, Behaviour target, string method)
    {
        var button = Button(parent, name, text, fill, anchor, position, size);
        button.Bind(target, method);
        return button;
    }

    /// <summary>A button that runs <paramref name="onClick"/>: for the game's own wiring, which no name needs to find.</summary>
    public static Button Button(GameObject parent, string name, string text, Color fill, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var button = Button(parent, name, text, fill, anchor, position, size);
        button.AddListener(onClick);
        return button;
    }

    /// <summary>A button with its label and no handler yet: the caller binds the component it builds for it.</summary>
    public static Button Button(GameObject parent, string name, string text, Color fill, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = Image(parent, name, ButtonSprite, fill, anchor, position, size);
        var button = image.GameObject.AddComponent<Button>();
        // The label keeps a margin inside the button's rounded ends.
        var label = Label(image.GameObject, "Label", text, size.Y * 0.42f, ReadableInk.For(ReadableInk.Under(ButtonSprite, fill)), new Vector2(0.5f, 0.5f), Vector2.Zero, size.X - System.Math.Min(size.X, size.Y) * 0.3f);
        label.RaycastTarget = false;
        var ink = image.GameObject.AddComponent<ReadableInk>();
        ink.Label = label;
        ink.Behind = image;
        return button;
    }

    /// <summary>A full-screen dialog: a dim backdrop that catches the pointer, and a card in the middle; its buttons work from the keyboard.</summary>
    public static (GameObject root, GameObject card) Dialog(GameObject canvas, string name, Vector2 cardSize)
    {
        var root = new GameObject(name, canvas.Transform, isUi: true);
        root.RectTransform!.Stretch();
        var dim = root.AddComponent<Image>();
        dim.Sprite = Plain;
        dim.Color = Dim;
        root.AddComponent<KeyboardMenu>();
        var card = Image(root, "Card", CardSprite, Card, new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize).GameObject;
        root.SetActive(false);
        return (root, card);
    }
}
