using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Keeps a button's label in step with the picture it shows (music on or off, day or night, coming soon).</summary>
public sealed class SpriteCaption : Behaviour
{
    public Image? Image;
    public Text? Label;
    public (Sprite Sprite, string Text)[] Captions = [];

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (Image is null || Label is null)
        {
            return;
        }
        foreach (var (sprite, text) in Captions)
        {
            if (ReferenceEquals(Image.Sprite, sprite))
            {
                Label.Value = text;
                return;
            }
        }
    }
}
