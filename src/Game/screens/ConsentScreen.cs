using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The screen that asks for consent on first launch: once "Accepted" is stored it shows what
/// comes next at once. It also sets the screen's sleep, frame rate and camera aspect.
/// </summary>
public sealed class ConsentScreen : Behaviour
{
    public const string AcceptedKey = "Accepted";

    public bool isConsent;
    public GameObject? consentObj;
    public GameObject? consentNext;
    public bool KeepScreenAwake;

    /// <summary>The camera's aspect as set here (x / y of the screen's small whole-number ratio).</summary>
    public float CameraAspect { get; private set; }

    protected override void OnEnable()
    {
        if (isConsent)
        {
            if (Preferences.GetInt(AcceptedKey) != 0)
            {
                consentObj?.SetActive(false);
                consentNext?.SetActive(true);
            }
            else
            {
                consentObj?.SetActive(true);
            }
        }
        Screen.SleepTimeout = KeepScreenAwake ? Screen.NeverSleep : Screen.SystemSetting;
        Application.TargetFrameRate = 60;
        if (Screen.Width > 0 && Screen.Height > 0)
        {
            var ratio = AspectRatio.GetAspectRatio(Screen.Width, Screen.ViewHeight);
            CameraAspect = ratio.X / ratio.Y;
            Scenes.MainCamera?.Aspect = CameraAspect;
        }
    }

    /// <summary>The accept button: consent is stored for good, and the dialog gives way to what comes next.</summary>
    public void Accept()
    {
        Preferences.SetInt(AcceptedKey, 1);
        Preferences.Save();
        Runtime.Game.AdNetwork?.PassConsent();
        consentObj?.SetActive(false);
        consentNext?.SetActive(true);
    }
}
