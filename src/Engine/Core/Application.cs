namespace Salvo.Engine;

/// <summary>The application around one engine: quitting, the frame rate it asks for, links, the main thread.</summary>
public sealed class Application
{
    private readonly Runtime runtime;

    internal Application(Runtime runtime)
    {
        this.runtime = runtime;
        OpenUrlHandler = url => runtime.Log.Write($"Open link: {url}");
    }

    public int TargetFrameRate { get; set; } = 60;

    public bool QuitRequested { get; private set; }

    /// <summary>Opens a link for the player; hosts replace it, the default only logs.</summary>
    public Action<string> OpenUrlHandler { get; set; }

    public void Quit()
    {
        runtime.Log.Write("Application quit");
        QuitRequested = true;
    }

    public void OpenUrl(string url) => OpenUrlHandler(url);

    /// <summary>Runs an action on the main thread at the next frame; safe from any thread.</summary>
    public void RunOnMainThread(Action action) => runtime.Post(action);
}
