using System.Runtime.InteropServices;
using Salvo.Engine;

namespace Salvo.App;

/// <summary>
/// Requests to end the game that come from outside it: SIGTERM (logging out, shutting down, a
/// kill), SIGHUP (the terminal closed) and SIGINT (Ctrl+C). Left to the system they would end the
/// process on the spot, losing the store's last changes and what the game writes as it quits.
/// Caught, they are handed to the game's own thread, where the game quits as its Quit button
/// does at the next frame and the host shuts down as usual.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    /// <summary>The signals that quit the game.</summary>
    public static readonly PosixSignal[] Caught = [PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT];

    /// <summary>
    /// On Windows a console closed, a log-off or a shutdown ends the process as soon as the handler
    /// returns, so there the handler waits this long for the game to finish quitting.
    /// </summary>
    private static readonly TimeSpan WindowsQuitWait = TimeSpan.FromSeconds(4);

    private readonly Lock gate = new();
    private readonly List<PosixSignalRegistration> registrations = [];
    private readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Runtime? game;
    private bool received;

    /// <summary>Catches nothing by itself: requests come through <see cref="Request"/> alone (the tests send them so).</summary>
    internal QuitSignals()
    {
    }

    /// <summary>Catches the signals from now on; until a game is given, a request waits for it.</summary>
    public static QuitSignals Catch()
    {
        var signals = new QuitSignals();
        foreach (var signal in Caught)
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // A system without this signal cannot send it either.
            }
        }
        return signals;
    }

    /// <summary>A signal has asked the game to quit.</summary>
    public bool Received
    {
        get
        {
            lock (gate)
            {
                return received;
            }
        }
    }

    /// <summary>The game a request goes to; one that came before it was booted reaches it now.</summary>
    public void QuitOn(Runtime runtime)
    {
        lock (gate)
        {
            game = runtime;
            if (received)
            {
                HandOver(runtime);
            }
        }
    }

    /// <summary>What a signal does, on whatever thread it arrives: the first hands the quit to the game, later ones add nothing.</summary>
    internal void Request()
    {
        lock (gate)
        {
            if (received)
            {
                return;
            }
            received = true;
            if (game is { } runtime)
            {
                HandOver(runtime);
            }
        }
    }

    /// <summary>The engine is single-threaded: the quit runs on its thread, within its next frame.</summary>
    private static void HandOver(Runtime runtime) => runtime.Application.RunOnMainThread(runtime.Application.Quit);

    private void OnSignal(PosixSignalContext context)
    {
        // The process is not ended here: the game ends it once it has quit.
        context.Cancel = true;
        Request();
        if (OperatingSystem.IsWindows())
        {
            done.Task.Wait(WindowsQuitWait);
        }
    }

    /// <summary>The game has shut down: from here on the signals are the system's again.</summary>
    public void Dispose()
    {
        done.TrySetResult();
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
        registrations.Clear();
    }
}
