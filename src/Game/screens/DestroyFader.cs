using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Removes a fading overlay once it has done its work.</summary>
public sealed class DestroyFader : Behaviour
{
    public void DestroyFadingObj() => GameObject.Destroy(GameObject);
}
