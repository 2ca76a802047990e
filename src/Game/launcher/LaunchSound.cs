/*
 * Plays the clip once per volley by comparing the launcher's CanPlay with last frame's value and
 * sounding only on the change from true to false.
 */
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>A soft whoosh when a volley leaves the launcher.</summary>
public sealed class LaunchSound : Behaviour
{
    public AudioClip? Clip;

    private BallLauncher? launcher;
    private bool wasIdle = true;

    protected override void Start() => launcher = GetComponent<BallLauncher>();

    protected override void LateUpdate()
    {
        if (launcher is null)
        {
            return;
        }
        var idle = launcher.CanPlay;
        if (wasIdle && !idle && Clip is not null)
        {
            Audio.PlayClipAtPoint(Clip, Transform.Position, 0.8f);
        }
        // Stored even when no clip is set, so a clip assigned mid-volley waits for the next
        // launch.
        wasIdle = idle;
    }
}
