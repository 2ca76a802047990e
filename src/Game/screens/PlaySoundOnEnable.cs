using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Plays a clip once whenever its object appears: a dialog's jingle, an effect's crack.</summary>
public sealed class PlaySoundOnEnable : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;

    protected override void OnEnable()
    {
        if (Clip is not null)
        {
            Audio.PlayClipAtPoint(Clip, Transform.Position, Volume);
        }
    }
}
