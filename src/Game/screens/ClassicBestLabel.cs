using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The classic-mode button's record: "Best 37" under the button's name once a game has been
/// played; before that the name stands alone in the middle.
/// </summary>
public sealed class ClassicBestLabel : Behaviour
{
    public const float NameLift = 20f;

    private static readonly NumberLabels Bests = new("Best ");

    public Text? Title;
    public Text? Best;

    /// <summary>Adds the record line to the classic button, under its own label.</summary>
    public static ClassicBestLabel AddTo(Button button)
    {
        var script = button.GameObject.AddComponent<ClassicBestLabel>();
        script.Title = button.Transform.Find("Label")?.GameObject.GetComponent<Text>();
        var height = button.GameObject.RectTransform!.SizeDelta.Y;
        script.Best = UiKit.Label(button.GameObject, "Best", "", height * 0.24f, UiKit.TextMain, new Vector2(0.5f, 0.5f), new Vector2(0, -height * 0.27f), button.GameObject.RectTransform!.SizeDelta.X - 60);
        script.Best.Bold = false;
        script.Best.RaycastTarget = false;
        return script;
    }

    protected override void OnEnable() => Refresh();

    protected override void Start() => Refresh();

    private void Refresh()
    {
        var best = ClassicProgress.GetBest(Preferences);
        Best?.Value = best > 0 ? Bests.For(best) : "";
        Title?.Rect.AnchoredPosition = new Vector2(0, best > 0 ? NameLift : 0);
    }
}
