namespace Salvo.Engine;

/// <summary>What the host did with a link the game asked it to open.</summary>
public enum LinkResult
{
    /// <summary>The page opened in the player's browser.</summary>
    Opened,

    /// <summary>A phone store page, and no web page stands in for it on this computer.</summary>
    NotAvailableHere,

    /// <summary>A kind of link the host never opens.</summary>
    Refused,

    /// <summary>A web page, but no program on this computer opened it.</summary>
    CouldNotOpen,
}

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

    /// <summary>The most whole frames a host runs for one frame it shows.</summary>
    public const int MaxFramesPerShownFrame = 8;

    private int framesPerShownFrame = 1;

    /// <summary>
    /// Fast-forward as the game asks for it: the host runs this many whole frames, each of its
    /// ordinary length, for every frame it draws. Steps never grow, so a run ends the same at
    /// any speed; the time scale stays pause's alone.
    /// </summary>
    public int FramesPerShownFrame
    {
        get => framesPerShownFrame;
        set => framesPerShownFrame = System.Math.Clamp(value, 1, MaxFramesPerShownFrame);
    }

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// The game asks for its frames to be played ahead, unseen and unheard, as fast as the host can,
    /// until it clears this (a shot the player left in flight, played out before they see the board).
    /// </summary>
    public bool PlaysAhead { get; set; }

    /// <summary>The game's window has the player's attention: focused and not minimised. Hosts without a window are always focused.</summary>
    public bool IsFocused { get; internal set; } = true;

    /// <summary>Opens a link for the player; hosts replace it, the default only logs.</summary>
    public Action<string> OpenUrlHandler { get; set; }

    public void Quit()
    {
        runtime.Log.Write("Application quit");
        QuitRequested = true;
    }

    public void OpenUrl(string url) => OpenUrlHandler(url);

    /// <summary>The clipboard copy and paste go through; a window puts the system's in place of this one of its own.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The calendar and the wall clock, as the game reads them (a test sets a day of its choosing).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The host tells what it did with a link, and the game shows the player what that means.</summary>
    public event Action<string, LinkResult>? LinkHandled;

    public void ReportLink(string url, LinkResult result) => LinkHandled?.Invoke(url, result);

    /// <summary>
    /// Something the game could not load, told in the game's own words as it shows the player its
    /// notice (a level whose layout cannot be read); a host that reports its run listens here.
    /// </summary>
    public event Action<string>? LoadFailed;

    public void ReportLoadFailure(string what) => LoadFailed?.Invoke(what);

    /// <summary>Runs an action on the main thread at the next frame; safe from any thread.</summary>
    public void RunOnMainThread(Action action) => runtime.Post(action);
}
