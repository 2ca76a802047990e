using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The settings panel of the main menu: each button changes one setting, keeps it in the store
/// and applies it at once (the music's volume, the sound effects', the window's size). A switch
/// shows its state in its colour as well as its word: lit and dark-lettered when on, plain when off.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public static readonly Color SwitchOn = UiKit.Positive;
    public static readonly Color SwitchOnText = UiKit.Bar;
    public static readonly Color SwitchOff = UiKit.Neutral;
    public static readonly Color SwitchOffText = UiKit.TextMain;

    public Text? MusicValue;
    public Text? EffectsValue;
    public Text? FastForwardValue;
    public Text? PaletteValue;
    public Text? MotionValue;
    public Text? WindowValue;
    public Text? FullScreenValue;

    // The full-screen state shown: the player may switch it with a key while the panel is open.
    private bool shownFullScreen;

    protected override void OnEnable() => Show();

    protected override void Update()
    {
        if (shownFullScreen != Screen.FullScreen)
        {
            Show();
        }
    }

    public void Open() => GameObject.SetActive(true);

    public void Close() => GameObject.SetActive(false);

    public void MusicDown() => SetMusic(StepDown(GameSettings.MusicVolume(Preferences)));

    public void MusicUp() => SetMusic(StepUp(GameSettings.MusicVolume(Preferences)));

    public void EffectsDown() => SetEffects(StepDown(GameSettings.EffectsVolume(Preferences)));

    public void EffectsUp() => SetEffects(StepUp(GameSettings.EffectsVolume(Preferences)));

    public void ToggleFastForward()
    {
        GameSettings.SetFastForward(Preferences, !GameSettings.FastForward(Preferences));
        Show();
    }

    public void TogglePalette()
    {
        GameSettings.SetSafePalette(Preferences, !GameSettings.SafePalette(Preferences));
        Show();
    }

    public void ToggleMotion()
    {
        GameSettings.SetReducedMotion(Preferences, !GameSettings.ReducedMotion(Preferences));
        Show();
    }

    /// <summary>
    /// The next of the offered sizes the desktop has room for, round to the first; a size of the
    /// player's own leads to the first. A full-screen window becomes a window of that size.
    /// </summary>
    public void NextWindowSize()
    {
        var sizes = GameSettings.WindowSizesThatFit(Screen.Room);
        var at = Array.IndexOf(sizes, GameSettings.WindowSize(Preferences));
        var (width, height) = sizes[(at + 1) % sizes.Length];
        GameSettings.SetWindowSize(Preferences, width, height);
        Screen.FullScreen = false;
        GameSettings.SetFullScreen(Preferences, false);
        Screen.RequestWindowSize(width, height);
        Show();
    }

    public void ToggleFullScreen()
    {
        Screen.FullScreen = !Screen.FullScreen;
        GameSettings.SetFullScreen(Preferences, Screen.FullScreen);
        Show();
    }

    private void SetMusic(int percent)
    {
        GameSettings.SetMusicVolume(Preferences, percent);
        // The menu's music is the one playing now; each scene's music reads the store when it starts.
        if (GameObject.Find(ObjectNames.BagMusic)?.GetComponent<AudioSource>() is { } music)
        {
            music.Volume = GameSettings.MusicVolume(Preferences) / (float)GameSettings.MaxVolume;
        }
        Show();
    }

    private void SetEffects(int percent)
    {
        GameSettings.SetEffectsVolume(Preferences, percent);
        Audio.EffectsVolume = GameSettings.EffectsVolume(Preferences) / (float)GameSettings.MaxVolume;
        Show();
    }

    // The next step below or above: a volume kept between steps joins them on the first press.
    private static int StepDown(int percent) => System.Math.Max(0, (percent - 1) / GameSettings.VolumeStep * GameSettings.VolumeStep);

    private static int StepUp(int percent) => System.Math.Min(GameSettings.MaxVolume, (percent / GameSettings.VolumeStep + 1) * GameSettings.VolumeStep);

    private void Show()
    {
        var store = Preferences;
        MusicValue?.Value = Steps(GameSettings.MusicVolume(store));
        EffectsValue?.Value = Steps(GameSettings.EffectsVolume(store));
        ShowSwitch(FastForwardValue, GameSettings.FastForward(store));
        ShowSwitch(PaletteValue, GameSettings.SafePalette(store));
        ShowSwitch(MotionValue, GameSettings.ReducedMotion(store));
        shownFullScreen = Screen.FullScreen;
        ShowSwitch(FullScreenValue, shownFullScreen);
        var (width, height) = GameSettings.WindowSize(store);
        WindowValue?.Value = string.Create(CultureInfo.InvariantCulture, $"{width}×{height}");
    }

    private static string Steps(int percent) =>
        ((int)System.Math.Round(percent / (double)GameSettings.VolumeStep, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The switch's word, and its button's fill and lettering, for its state.</summary>
    private static void ShowSwitch(Text? value, bool on)
    {
        if (value is null)
        {
            return;
        }
        value.Value = on ? "On" : "Off";
        value.Color = on ? SwitchOnText : SwitchOffText;
        value.Transform.Parent?.GameObject.GetComponent<Image>()?.Color = on ? SwitchOn : SwitchOff;
    }
}
