using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Keeps play input closed for the first half second of a scene, so a tap that opened it does not also shoot.</summary>
public sealed class LoadNextScnedelaition : Behaviour
{
    protected override void Start()
    {
        Runtime.Game.CanTakeInput = false;
        Invoke(nameof(LoadSceneFun), 0.5f);
    }

    public void LoadSceneFun()
    {
        Runtime.Game.CanTakeInput = true;
    }
}
