namespace Salvo.Engine;

/// <summary>
/// Pieces of the platform that a host hands to one engine (the ad SDK, say), found by their
/// type. The engine knows none of them; game code asks its runtime for the one it needs.
/// </summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> byType = [];

    public void Add<T>(T service) where T : class => byType[typeof(T)] = service;

    /// <summary>The piece of this type, or null when the host gave none.</summary>
    public T? Get<T>() where T : class => byType.TryGetValue(typeof(T), out var service) ? (T)service : null;
}
