using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Removes a fading overlay once it has done its work.</summary>
public sealed class FadeRemover : Behaviour
{
    public void DestroyFadingObj() => GameObject.Destroy(GameObject);
}
