using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Removes a solid piece when it reaches the bottom line; the level does not fail on its account.</summary>
public sealed class SolidAtLine : Behaviour
{
    public GameObject? BottomCollider;

    private Collider2D? own;
    private Collider2D? line;
    // As a block does: the overlap is tested again only once the piece or the line has moved.
    private int testedVersion = -1;
    private int testedLineVersion = -1;

    protected override void Start()
    {
        BottomCollider = GameObject.Find(ObjectNames.BottomLine);
        line = BottomCollider?.GetComponent<Collider2D>();
        own = GetComponent<Collider2D>();
    }

    protected override void Update()
    {
        if (own is null || line is null)
        {
            return;
        }
        var version = Transform.WorldVersion;
        var lineVersion = line.Transform.WorldVersion;
        if (version != testedVersion || lineVersion != testedLineVersion)
        {
            testedVersion = version;
            testedLineVersion = lineVersion;
            if (own.Bounds.Intersects(line.Bounds))
            {
                GameObject.Destroy(GameObject);
                return;
            }
        }
        // Nothing to test again until the piece moves; the line's watch wakes it should the line move.
        SleepUntilMoved();
    }
}
