using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The extra ball on its way down; at the bottom it joins the launcher's stock.</summary>
public sealed class FallingExtraBall : Behaviour
{
    /// <summary>The ball has already been counted (a classic pickup): at the bottom it only goes.</summary>
    public bool OnlyShows;

    private float a;

    /// <summary>How far it fell in its latest frame: it falls faster every frame.</summary>
    public float Fall
    {
        get => a;
        set => a = value;
    }

    protected override void Update()
    {
        a += 0.003f;
        var p = Transform.Position;
        if (p.Y > -4.7f)
        {
            Transform.Position = new System.Numerics.Vector3(p.X, p.Y - a, 0);
        }
        if (Transform.Position.Y <= -4.6f)
        {
            if (!OnlyShows)
            {
                Runtime.Game.ExtraBallOnItsWay = false;
                Runtime.Game.ExtraBallDue = true;
            }
            GameObject.Destroy(GameObject);
        }
    }
}
