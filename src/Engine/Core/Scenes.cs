namespace Salvo.Engine;

/// <summary>A scene of the build: its index, its name and the code that builds its objects in an engine.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Runtime> Build);

/// <summary>The scenes of one engine: the build's registry and loading by index or name, which takes effect at the start of the next frame.</summary>
public sealed class Scenes
{
    private readonly Runtime runtime;
    private readonly Dictionary<int, SceneDefinition> registered = [];

    internal Scenes(Runtime runtime) => this.runtime = runtime;

    public SceneDefinition? Active { get; internal set; }

    public int ActiveBuildIndex => Active?.BuildIndex ?? -1;

    public string ActiveName => Active?.Name ?? "";

    /// <summary>The first active camera of the scene tagged "MainCamera", else the first active one.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in runtime.Cameras)
            {
                if (!c.GameObject.ActiveInHierarchy)
                {
                    continue;
                }
                if (c.GameObject.Tag == "MainCamera")
                {
                    return c;
                }
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The scene asked for by the last load of this frame, switched to when the next one starts.</summary>
    internal SceneDefinition? Pending { get; set; }

    /// <summary>A load asked for in this frame will switch scenes when the next frame starts; hosts fit a new screen then.</summary>
    public bool IsLoadPending => Pending is not null;

    /// <summary>A scene is about to replace the one in play, at the start of a frame: nothing of the new one is made yet.</summary>
    public event Action<SceneDefinition>? Switching;

    internal void RaiseSwitching(SceneDefinition scene) => Switching?.Invoke(scene);

    public void Register(SceneDefinition scene) => registered[scene.BuildIndex] = scene;

    public void Load(int buildIndex)
    {
        if (!registered.TryGetValue(buildIndex, out var scene))
        {
            runtime.Log.Warning($"Scene {buildIndex} is not in the build");
            return;
        }
        Pending = scene;
    }

    public void Load(string name)
    {
        foreach (var scene in registered.Values)
        {
            if (scene.Name == name)
            {
                Pending = scene;
                return;
            }
        }
        runtime.Log.Warning($"Scene {name} is not in the build");
    }
}
