using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The volley's comfort controls on a scene's top bar: the fast-forward button (with the speed
/// on it) at the bar's lower left and the recall button at its lower right, each shown only
/// while it means something. Any scene whose launcher implements <see cref="IVolley"/> adds
/// both with one call.
/// </summary>
public static class VolleyControls
{
    public static readonly Color Recall = Color.FromHex("#E07A5F");

    private static readonly Vector2 Size = new(170, 90);

    public static (VolleySpeed Speed, BallRecall Recall) Add(GameObject topBar, IVolley volley)
    {
        var holder = new GameObject("Volley Controls", topBar.Transform, isUi: true);
        holder.RectTransform!.Stretch();

        var speed = holder.AddComponent<VolleySpeed>();
        speed.Volley = volley;
        var speedButton = UiKit.Button(holder, "Fast Forward", "▶▶ 1×", UiKit.Neutral, new Vector2(0, 0.17f), new Vector2(100, 0), Size, speed.ChangeSpeed);
        speed.Control = speedButton;
        speed.Label = speedButton.GameObject.Transform.Find("Label")?.GameObject.GetComponent<Text>();
        Show(speedButton, false);

        var recall = holder.AddComponent<BallRecall>();
        recall.Volley = volley;
        var recallButton = UiKit.Button(holder, "Recall", "Recall", Recall, new Vector2(1, 0.17f), new Vector2(-100, 0), Size, recall.BringBallsHome);
        recall.Control = recallButton;
        Show(recallButton, false);
        return (speed, recall);
    }

    /// <summary>
    /// Shows or hides a button by its picture, its label and whether it takes clicks. The
    /// object stays active, so a control that comes and goes every turn costs nothing.
    /// </summary>
    public static void Show(Button? button, bool shown)
    {
        // A turn watched again is only watched: its controls are not the player's.
        if (button is null)
        {
            return;
        }
        shown &= !LevelRewatch.IsWatching(button.Runtime);
        if (IsShown(button) == shown)
        {
            return;
        }
        button.Interactable = shown;
        button.GetComponent<Image>()?.Enabled = shown;
        button.Transform.Find("Label")?.GameObject.GetComponent<Text>()?.Enabled = shown;
    }

    public static bool IsShown(Button? button) => button is { Interactable: true };
}
