namespace Salvo.Engine;

/// <summary>
/// A way of running the game: a host boots one engine (see <see cref="HostBoot"/>), ticks it one
/// frame at a time with its own clock and input, owns the screen the game fits itself to, and
/// stops when the game or the player quits. The window and the headless runs are the two hosts.
/// </summary>
public interface IHost : IDisposable
{
    Runtime Runtime { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>The game asked to quit, or the host was told to.</summary>
    bool QuitRequested { get; }

    /// <summary>Advances the engine by one frame of the host's clock, with the input the host has gathered.</summary>
    void Tick();

    /// <summary>Stops the game as its own quit would.</summary>
    void Quit();
}
