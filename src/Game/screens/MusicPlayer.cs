using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The background music: plays when the scene starts unless the player switched it off in this
/// run. (On a phone it also held the screen upright; a desktop window keeps the shape it is given.)
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<AudioSource>() is not { } source)
        {
            return;
        }
        if (Runtime.Game.MusicOn)
        {
            source.Play();
        }
        else
        {
            source.Stop();
        }
    }
}
