/*
 * Flips the shared AppController.isMusic flag, starts or stops the scene's music source to match,
 * and shows the sprite for the new state.
 */
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The music button: switches the background music off and on for the rest of the run.</summary>
public sealed class MusicVolume_Script : Behaviour
{
    public Sprite? PlaySprite;
    public Sprite? PauseSprite;
    public GameObject? SelecImage;

    protected override void Start()
    {
        // Looked up by name in each scene, replacing anything set beforehand.
        SelecImage = GameObject.Find(ObjectNames.BagMusic);
        Show(AppController.isMusic);
    }

    public void MusicOff()
    {
        var source = SelecImage?.GetComponent<AudioSource>();
        if (AppController.isMusic)
        {
            source?.Stop();
            // Set even when no source was found, since MusicPlayer reads it when a scene starts.
            AppController.isMusic = false;
        }
        else
        {
            source?.Play();
            AppController.isMusic = true;
        }
        Show(AppController.isMusic);
    }

    private void Show(bool on)
    {
        GetComponent<Image>()?.Sprite = on ? PlaySprite : PauseSprite;
    }
}
