using Salvo.Engine;

namespace Salvo.App.Tests;

public class QuitSignalsTests
{
    // A signal may come before the game has booted (the window still opening), or while it plays.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Signals_quit_the_game_once_in_its_next_frame_and_never_on_their_own_thread(bool beforeTheGame)
    {
        using var host = new HeadlessHost(new HostOptions { LogToFile = false });
        var signals = new QuitSignals();
        if (!beforeTheGame)
        {
            signals.QuitOn(host.Runtime);
        }

        // Signals come on threads of their own, sometimes several together (a log-out sends TERM, then HUP).
        await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(signals.Request)));
        if (beforeTheGame)
        {
            signals.QuitOn(host.Runtime);
        }

        Assert.True(signals.Received);
        Assert.False(host.QuitRequested);
        host.Tick();
        Assert.True(host.QuitRequested);
        host.Tick();
        Assert.Single(host.LogLines.Lines, l => l == "Application quit");
    }
}
