/*
 * Toggles the shared MusicOn flag, which MusicPlayer reads when a scene starts, and keeps the
 * scene's audio source and this button's picture in step with it.
 */
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The music button: switches the background music off and on for the rest of the run.</summary>
public sealed class MusicButton : Behaviour
{
    public Sprite? PlaySprite;
    public Sprite? PauseSprite;
    /// <summary>
    /// Holds the object with the music's AudioSource, not a picture; Start overwrites any value set
    /// earlier.
    /// </summary>
    public GameObject? SelecImage;

    protected override void Start()
    {
        SelecImage = GameObject.Find(ObjectNames.BagMusic);
        Show(Runtime.Game.MusicOn);
    }

    public void MusicOff()
    {
        var source = SelecImage?.GetComponent<AudioSource>();
        if (Runtime.Game.MusicOn)
        {
            source?.Stop();
            Runtime.Game.MusicOn = false;
        }
        else
        {
            source?.Play();
            Runtime.Game.MusicOn = true;
        }
        Show(Runtime.Game.MusicOn);
    }

    private void Show(bool on)
    {
        GetComponent<Image>()?.Sprite = on ? PlaySprite : PauseSprite;
    }
}
