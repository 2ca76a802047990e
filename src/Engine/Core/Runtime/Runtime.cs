using System.Collections.Concurrent;

namespace Salvo.Engine;

/// <summary>
/// One booted engine: the loaded scene's objects, the parts they use (clock, input, physics,
/// store, scheduler, log …) and the frame loop that drives them. Every component reaches its
/// own engine through its object, so two engines in one process never share state.
/// The class is split by responsibility: this file holds the parts; the frame loop, the object
/// registry, the lifecycle calls and the hook lookup have files of their own beside it.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private readonly ConcurrentQueue<Action> mainThreadActions = new();
    private readonly UiEvents ui;

    public Runtime(RuntimeSettings? settings = null, Log? log = null)
    {
        Settings = settings ?? new RuntimeSettings();
        Log = log ?? new Log();
        Time = new Time(Settings.FixedStep);
        Log.StampFramesOf(() => Time.FrameCount);
        GameRandom = new GameRandom(Settings.Seed);
        Screen = new Screen { Width = Settings.ScreenWidth, Height = Settings.ScreenHeight, ReservedBottom = Settings.ReservedBottom };
        Scenes = new Scenes(this);
        Application = new Application(this);
        Scheduler = new Scheduler(() => Time.Now, () => Time.FrameCount, Log);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenSystem(Log);
        Audio = new AudioSystem(this);
        ui = new UiEvents(this);
        Preferences = Settings.DataFolder is null
            ? PreferenceStore.InMemory(Log)
            : PreferenceStore.Open(Settings.DataFolder, Settings.ReadOnlyData, Log, () => Time.UnscaledNow, Settings.DataFolderInUse);
    }

    public RuntimeSettings Settings { get; }

    public Log Log { get; }

    public Time Time { get; }

    public GameRandom GameRandom { get; }

    public Scenes Scenes { get; }

    public Resources Resources { get; } = new();

    public Application Application { get; }

    public Scheduler Scheduler { get; }

    public PhysicsWorld Physics { get; }

    public TweenSystem Tweens { get; }

    public AudioSystem Audio { get; }

    public PreferenceStore Preferences { get; }

    public Screen Screen { get; }

    public Input Input { get; } = new();

    public WebRequests WebRequests { get; } = new();

    /// <summary>The platform pieces the host attached to this engine.</summary>
    public Services Services { get; } = new();

    public long FrameCount => Time.FrameCount;

    public int TargetFrameRate => Application.TargetFrameRate;

    public bool QuitRequested => Application.QuitRequested;

    public SceneDefinition? ActiveScene => Scenes.Active;

    /// <summary>The button a press went down on and that is not released yet, if any.</summary>
    public Button? PressedButton => ui.Pressed;

    internal List<Canvas> Canvases { get; } = [];

    internal List<Canvas> SortedCanvases { get; } = [];

    internal List<Camera> Cameras { get; } = [];

    public void RegisterScene(SceneDefinition scene) => Scenes.Register(scene);

    public void RegisterTemplate(Template template) => Resources.Register(template);

    public Template? LoadTemplate(string name) => Resources.Load(name);

    public void LoadScene(int buildIndex) => Scenes.Load(buildIndex);

    public void LoadScene(string name) => Scenes.Load(name);

    /// <summary>Runs an action on the main thread in the next frame; safe from any thread.</summary>
    public void Post(Action action) => mainThreadActions.Enqueue(action);

    public void Dispose()
    {
        foreach (var o in objects.ToArray())
        {
            if (!o.IsDestroyed)
            {
                QueueDestroy(o);
            }
        }
        ProcessDestroyQueue();
        Preferences.Dispose();
    }

    /// <summary>One line in the log for an exception a callback threw; the frame goes on.</summary>
    internal static void ReportException(Log log, Exception e, Behaviour? where, string hook)
    {
        var owner = where is null ? "engine" : $"{where.GetType().Name} on {SafeName(where)}";
        log.Error($"Error in {owner} ({hook}): {e.GetType().Name}: {e.Message}");
    }

    private static string SafeName(Behaviour b)
    {
        try
        {
            return b.GameObject.Name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }
}
