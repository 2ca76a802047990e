/*
 * Checks the UI, the camera and the pointer through a test host whose screen is 540 × 960 unless a
 * test changes it. Pointer and key calls made on the host take effect in the frame stepped after
 * them, so the tests queue input, step, and then read clicks, touches or keys. The button tests
 * share one helper that builds a scaled canvas with a single button, and count clicks through a
 * listener. Coordinates start at the lower left of the screen, with y growing upwards.
 */
using System.Numerics;

namespace Salvo.Engine.Tests;

public class UiAndCameraTests
{
    /// <summary>
    /// Builds the smallest clickable tree: a canvas with its scaler, and a child named Play
    /// carrying an Image and a Button. The Image gives the tests the button's screen rectangle.
    /// Sizes are in reference pixels, so what lands on the screen depends on the scaler.
    /// </summary>
    private static (GameObject canvas, Button button) CanvasWithButton(Runtime runtime)
    {
        var canvas = new GameObject(runtime, "Canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        var go = new GameObject("Play", canvas.Transform, isUi: true);
        go.RectTransform!.SizeDelta = new Vector2(400, 200);
        go.RectTransform.AnchoredPosition = new Vector2(0, -300);
        go.AddComponent<Image>();
        return (canvas, go.AddComponent<Button>());
    }

    [Fact]
    public void A_click_is_a_press_and_release_over_an_interactable_button()
    {
        using var host = TestHost.Boot(r => { });
        var (_, button) = CanvasWithButton(host.Runtime);
        var clicks = 0;
        button.AddListener(() => clicks++);
        // Worked through: the centre is at x 270 and y 480 − 150 = 330; taking off half of 200 ×
        // 100 gives the corner (170, 280).
        var rect = button.GetComponent<Image>()!.Rect.GetScreenRect();

        // Reference 1080 × 1920 on a 540 × 960 screen: half size, centred 300 reference pixels low.
        Assert.Equal(new ScreenRect(170, 280, 200, 100), rect);
        host.Click(rect.Center);
        Assert.Equal(1, clicks);

        // The press lands on the button but the release at (5, 5) is outside its rectangle, so the
        // count must stay at 1.
        host.PointerDown(rect.Center);
        host.StepFrames(1);
        host.PointerUp(new Vector2(5, 5));
        host.StepFrames(1);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        host.Click(rect.Center);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// In "D|UD|-|u" the second frame ends one click and begins another press; that press is held
    /// through an idle frame and let go elsewhere, which leaves 1 click.
    /// </summary>
    [Theory]
    [InlineData("DU", 1)]
    [InlineData("D|U", 1)]
    [InlineData("DU|DU", 2)]
    [InlineData("D|UD|U", 2)]
    [InlineData("D|UD|-|u", 1)]
    [InlineData("D|u", 0)]
    public void A_press_and_release_in_the_same_frame_count_like_any_other(string frames, int expectedClicks)
    {
        // One group per frame: D presses over the button, U releases over it, u releases elsewhere.
        using var host = TestHost.Boot(r => { });
        var (_, button) = CanvasWithButton(host.Runtime);
        var clicks = 0;
        button.AddListener(() => clicks++);
        var over = button.GetComponent<Image>()!.Rect.GetScreenRect().Center;

        foreach (var frame in frames.Split('|'))
        {
            // All steps of a group are queued before the single frame step below, which is what
            // puts a press and its release into the same frame. A dash matches no case, so its
            // frame passes without pointer input.
            foreach (var step in frame)
            {
                switch (step)
                {
                    case 'D':
                        host.PointerDown(over);
                        break;
                    case 'U':
                        host.PointerUp(over);
                        break;
                    case 'u':
                        host.PointerUp(new Vector2(5, 5));
                        break;
                }
            }
            host.StepFrames(1);
        }

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void A_graphic_drawn_over_a_button_catches_the_pointer_first()
    {
        using var host = TestHost.Boot(r => { });
        var (canvas, button) = CanvasWithButton(host.Runtime);
        var clicks = 0;
        button.AddListener(() => clicks++);
        var veil = new GameObject("Veil", canvas.Transform, isUi: true);
        // Stretched over the whole canvas and added after the button, the veil lies on top of it;
        // being half transparent does not let the pointer through.
        veil.RectTransform!.Stretch();
        veil.AddComponent<Image>().Color = Color.Black.WithAlpha(0.5f);

        host.Click(button.GetComponent<Image>()!.Rect.GetScreenRect().Center);
        Assert.Equal(0, clicks);

        // With the veil inactive the same click gets through, which proves that the veil, and not
        // the button's setup, stopped the first one.
        veil.SetActive(false);
        host.Click(button.GetComponent<Image>()!.Rect.GetScreenRect().Center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_bound_by_method_name_calls_it_and_a_wrong_name_is_logged()
    {
        var journal = new List<string>();
        using var host = TestHost.Boot(r => { });
        var (canvas, button) = CanvasWithButton(host.Runtime);
        host.Runtime.Build(() => canvas.AddComponent<Recorder>().Journal = journal);
        var recorder = canvas.GetComponent<Recorder>()!;

        button.Bind(recorder, nameof(Recorder.Delayed));
        // The unknown name must cost only a log line: it may not throw, nor keep the other binding
        // from being called.
        button.Bind(recorder, "Missing");
        button.Click();

        Assert.Single(journal, "r.Delayed");
        Assert.Single(host.LogLines.Lines, l => l == "Button Play: no method Missing on Recorder");
    }

    /// <summary>
    /// NaN needs a case of its own, because an ordinary clamp compares with both limits, finds
    /// neither crossed and hands NaN back.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-2f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Image_fill_amount_is_clamped(float value, float expected)
    {
        using var host = TestHost.Boot(r => { });
        var image = new GameObject(host.Runtime, "Bar", isUi: true).AddComponent<Image>();
        image.FillAmount = value;
        Assert.Equal(expected, image.FillAmount);
    }

    /// <summary>
    /// A match of 0 takes the width ratio and 1 the height ratio. At 1080 × 960 they differ, 1080 /
    /// 1080 = 1 against 960 / 1920 = 0.5; at 540 × 960 both are 0.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    public void The_canvas_scaler_follows_width_or_height(int width, int height, float match, float expected)
    {
        using var host = TestHost.Boot(r => { });
        host.ScreenWidth = width;
        host.ScreenHeight = height;
        // A frame passes between the resize and the reading of the scale, so the runtime has run
        // once with the new size.
        host.StepFrames(1);
        var scaler = new GameObject(host.Runtime, "Canvas", isUi: true).AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ScaleFactor, 4);
    }

    [Fact]
    public void The_camera_converts_screen_points_to_world_points_at_its_own_depth()
    {
        // The 8 is half the visible height in world units: 960 / 16 gives 60 pixels per unit, and
        // 540 / 60 = 9 units of width reach from −4.5 to 4.5.
        using var host = TestHost.Boot(r => TestHost.Camera(r, 8));
        var camera = host.Runtime.Scenes.MainCamera!;

        Assert.Equal(new Vector3(0, 0, -10), camera.ScreenToWorldPoint(new Vector3(270, 480, 0)));
        Assert.Equal(new Vector3(-4.5f, -8, -10), camera.ScreenToWorldPoint(Vector3.Zero));
        // The point's Z is the distance in front of the camera, which stands at −10, so 10 lands
        // on the plane Z = 0.
        Assert.Equal(new Vector3(4.5f, 8, 0), camera.ScreenToWorldPoint(new Vector3(540, 960, 10)));
        var back = camera.WorldToScreenPoint(new Vector3(1, 2, 0));
        // Z is set back to 0 so that the point returns at the camera's own depth, hence −10 in the
        // comparison below.
        var roundTrip = camera.ScreenToWorldPoint(back with { Z = 0 });
        Assert.True(Vector3.Distance(new Vector3(1, 2, -10), roundTrip) < 1e-5f);
        Assert.Equal(60f, camera.PixelsPerUnit);
    }

    [Fact]
    public void The_mouse_is_touch_zero_while_pressed_and_in_its_release_frame()
    {
        using var host = TestHost.Boot(r => { });
        var phases = new List<string>();
        // The count is looked at first, because with no touch there is no touch 0 to ask for its
        // phase.
        void Note() => phases.Add(host.Runtime.Input.TouchCount == 0 ? "none" : host.Runtime.Input.GetTouch(0).Phase.ToString());

        host.PointerDown(new Vector2(10, 10));
        host.StepFrames(1);
        Note();
        host.StepFrames(1);
        Note();
        host.PointerMove(new Vector2(20, 10));
        host.StepFrames(1);
        Note();
        // Released where the pointer already was, so this frame reports the end of the touch and
        // no movement.
        host.PointerUp(new Vector2(20, 10));
        host.StepFrames(1);
        Note();
        host.StepFrames(1);
        Note();

        Assert.Equal(["Began", "Stationary", "Moved", "Ended", "none"], phases);
    }

    [Fact]
    public void Escape_is_the_back_key_for_one_frame()
    {
        using var host = TestHost.Boot(r => { });
        host.PressKey(Key.Escape);
        host.StepFrames(1);
        Assert.True(host.Runtime.Input.BackPressed);
        // No key release is sent, so the flag has to drop by itself when the next frame begins.
        host.StepFrames(1);
        Assert.False(host.Runtime.Input.BackPressed);
    }
}
