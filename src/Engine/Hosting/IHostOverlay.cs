namespace Salvo.Engine;

/// <summary>
/// Something of the platform that runs beside the game on the host's own clock and may cover
/// the whole window, as a full-screen ad covers a phone's app. While it covers the game, the
/// host still ticks the engine (so actions posted to the main thread run) but with no time
/// passing and no input, and the game's time scale stays the game's own.
/// </summary>
public interface IHostOverlay
{
    /// <summary>A host frame begins: <paramref name="hostSeconds"/> on the host's clock, which runs on while the game is covered.</summary>
    void HostFrame(double hostSeconds);

    bool CoversGame { get; }
}
