/*
 * Gives the tests a running engine without a window, ready-made scene objects and a behaviour that
 * records its hooks. Boot registers the test's build delegate as scene 0 and steps a frame, so the
 * scene exists when it returns. Camera, Box and Ball can be called inside that delegate or later
 * with the host's Runtime.
 */
using System.Numerics;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Salvo.Engine.Tests;

/// <summary>Boots the engine headless with a scene built by the test, and loads it.</summary>
internal static class TestHost
{
    /// <summary>
    /// The default seed makes random draws repeat from run to run. The caller owns the returned
    /// driver and disposes it.
    /// </summary>
    public static HeadlessDriver Boot(Action<Runtime> build, int? seed = 1)
    {
        var host = new HeadlessDriver(new HostOptions
        {
            Setup = r => r.RegisterScene(new SceneDefinition(0, "Test", build)),
            StartScene = 0,
            Seed = seed,
            LogToFile = false,
        });
        // Loads the scene, so variables assigned in the build delegate can be used as soon as Boot
        // returns.
        host.StepFrames(1);
        return host;
    }

    public static GameObject Camera(Runtime runtime, float size = 8)
    {
        var camera = new GameObject(runtime, "Main Camera") { Tag = "MainCamera" };
        // Set back from the z = 0 plane on which Box and Ball place their objects.
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = size;
        return camera;
    }

    public static GameObject Box(Runtime runtime, string name, Vector2 center, Vector2 size, PhysicsMaterial2D? material = null, string tag = "block")
    {
        var box = new GameObject(runtime, name) { Tag = tag };
        box.Transform.Position = new Vector3(center, 0);
        // A collider with no Rigidbody2D, so the box has no velocity to set and serves as fixed
        // scenery.
        var collider = box.AddComponent<BoxCollider2D>();
        collider.Size = size;
        collider.SharedMaterial = material;
        return box;
    }

    public static Rigidbody2D Ball(Runtime runtime, string name, Vector2 position, float radius, PhysicsMaterial2D? material = null, int layer = 8)
    {
        var ball = new GameObject(runtime, name) { Tag = "Ball", Layer = layer };
        ball.Transform.Position = new Vector3(position, 0);
        var body = ball.AddComponent<Rigidbody2D>();
        // Without gravity the ball keeps the velocity a test gives it until something else acts on
        // it.
        body.GravityScale = 0;
        body.IsBullet = true;
        var collider = ball.AddComponent<CircleCollider2D>();
        collider.Radius = radius;
        collider.SharedMaterial = material;
        return body;
    }
}

/// <summary>Writes every hook it receives to a shared journal, so tests can read the order.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Starts as a private list. Assign the shared one before the hooks of interest run, or their
    /// entries stay in the old list.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    /// <summary>
    /// Tells recorders apart in a shared journal: label "a" gives "a.Awake".
    /// </summary>
    public string Label { get; set; } = "r";

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update() => Note("Update");

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    protected override void OnContactBegin(Contact2D contact) => Note("ContactBegin:" + contact.GameObject.Name);

    protected override void OnContactEnd(Contact2D contact) => Note("ContactEnd:" + contact.GameObject.Name);

    public void Delayed() => Note("Delayed");

    public void TweenDone() => Note("TweenDone");

    /// <summary>
    /// Throws without a note, so the journal holds no trace of the call.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("boom");

    public System.Collections.IEnumerator Routine()
    {
        Note("Routine0");
        // Splits the routine over two frames: Routine0 is noted before the wait and Routine1 after
        // it resumes.
        yield return null;
        Note("Routine1");
    }
}
