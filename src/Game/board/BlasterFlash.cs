using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The blaster's flash along its line; it lives for <see cref="T"/> seconds.</summary>
public sealed class BlasterFlash : Behaviour
{
    public float T = 0.2f;

    protected override void Start()
    {
        Invoke(Vanish, T);
    }

    public void Vanish() => GameObject.Destroy(GameObject);
}
