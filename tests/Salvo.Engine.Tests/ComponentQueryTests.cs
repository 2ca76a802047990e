/*
 * Covers what FindComponents returns: matches through a base type, their order, and how objects
 * created or destroyed around a walk affect it. The walk is lazy, so objects added while it runs
 * are still reached, whereas destruction takes effect only once a frame has been stepped.
 */
namespace Salvo.Engine.Tests;

public class ComponentQueryTests
{
    [Fact]
    public void Finds_every_component_of_a_type_object_by_object_in_creation_order_and_none_of_destroyed_objects()
    {
        using var host = TestHost.Boot(r =>
        {
            var a = new GameObject(r, "A");
            a.AddComponent<SpriteRenderer>();
            // Two renderers on one object must come out together, before those of any later
            // object.
            a.AddComponent<TextRenderer>();
            new GameObject(r, "Plain").AddComponent<Marker>();
            new GameObject(r, "B").AddComponent<LineRenderer>();
            var inactive = new GameObject(r, "Inactive");
            inactive.AddComponent<SpriteRenderer>();
            // Being inactive does not hide an object from the search; it is expected in the result
            // below.
            inactive.SetActive(false);
            new GameObject(r, "Gone").AddComponent<SpriteRenderer>();
        });
        GameObject.Destroy(host.Runtime.Find("Gone")!);
        // Without this step the destroyed object would still be found.
        host.StepFrames(1);

        var found = new List<string>();
        // Asking for the base type matches the sprite, text and line renderers alike; Plain
        // carries only a Marker and is left out.
        foreach (var renderer in host.Runtime.FindComponents<Renderer>())
        {
            found.Add($"{renderer.GameObject.Name}:{renderer.GetType().Name}");
        }

        Assert.Equal(["A:SpriteRenderer", "A:TextRenderer", "B:LineRenderer", "Inactive:SpriteRenderer"], found);
        Assert.Single(host.Runtime.FindComponents<Marker>());
        Assert.Empty(host.Runtime.FindComponents<Camera>());
    }

    [Fact]
    public void Objects_made_during_a_walk_are_reached_at_its_end_and_a_destroyed_one_is_left_out()
    {
        using var host = TestHost.Boot(r =>
        {
            new GameObject(r, "First").AddComponent<Marker>();
            new GameObject(r, "Second").AddComponent<Marker>();
        });
        var runtime = host.Runtime;
        var seen = new List<string>();
        foreach (var marker in runtime.FindComponents<Marker>())
        {
            seen.Add(marker.GameObject.Name);
            // Only First creates an object, so the walk ends after Made instead of growing with
            // each visit.
            if (marker.GameObject.Name == "First")
            {
                new GameObject(runtime, "Made").AddComponent<Marker>();
            }
        }
        Assert.Equal(["First", "Second", "Made"], seen);

        // Destroyed objects leave at the frame's end; until then a walk still finds them.
        GameObject.Destroy(runtime.Find("Second")!);
        // First, Second and Made: the pending destruction has not yet removed Second.
        Assert.Equal(3, runtime.FindComponents<Marker>().Count());
        host.StepFrames(1);
        Assert.Equal(["First", "Made"], runtime.FindComponents<Marker>().Select(m => m.GameObject.Name));
    }

    private sealed class Marker : Behaviour
    {
    }
}
