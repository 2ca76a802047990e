using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Removes a solid piece when it reaches the bottom line; the level does not fail on its account.</summary>
public sealed class SolidSteelDestoryScript : Behaviour
{
    public GameObject? BottomCollider;

    private Collider2D? own;
    private Collider2D? line;

    protected override void Start()
    {
        BottomCollider = GameObject.Find(ObjectNames.BolltomCollider);
        line = BottomCollider?.GetComponent<Collider2D>();
        own = GetComponent<Collider2D>();
    }

    protected override void Update()
    {
        if (own is not null && line is not null && own.Bounds.Intersects(line.Bounds))
        {
            GameObject.Destroy(GameObject);
        }
    }
}
