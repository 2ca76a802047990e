using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Keeps play input closed for the first half second of a scene, so a tap that opened it does not also shoot.</summary>
public sealed class StartInputDelay : Behaviour
{
    protected override void Start()
    {
        Runtime.Game.CanTakeInput = false;
        Invoke(OpenInput, 0.5f);
    }

    public void OpenInput()
    {
        Runtime.Game.CanTakeInput = true;
    }
}
