namespace Salvo.Sdk.Ads;

/// <summary>
/// The clock the SDK times its network and its creatives by, given by the host: real seconds
/// in a window, frames of a fixed length in a headless run. It is read from the SDK's thread.
/// </summary>
public interface IAdClock
{
    double Now { get; }
}

/// <summary>A clock that stands where its owner last set it; safe to read from any thread.</summary>
public sealed class SetAdClock : IAdClock
{
    private double now;

    public double Now => Volatile.Read(ref now);

    public void Set(double seconds) => Volatile.Write(ref now, seconds);
}
