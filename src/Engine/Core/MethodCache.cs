using System.Reflection;
using System.Runtime.CompilerServices;

namespace Salvo.Engine;

/// <summary>
/// Resolves methods called by name (delayed calls, messages, completion methods) once per
/// type and name, as delegates that run without reflection or allocation afterwards.
/// </summary>
internal static class MethodCache
{
    private static readonly Dictionary<(Type, string), Entry> Cache = [];

    // Process-wide on purpose: what a type's methods are never changes between boots.
    // The most recent lookups by type and name string, read without the lock: an object that is
    // hit often sends the same message to the same receiver again and again.
    private static readonly Entry?[] Recent = new Entry?[256];
    private static readonly MethodInfo WrapMethod = typeof(MethodCache).GetMethod(nameof(Wrap), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Calls the method if this behaviour's type has it; false when it has none.</summary>
    public static bool TryCall(Behaviour target, string methodName)
    {
        var call = Get(target.GetType(), methodName);
        if (call is null)
        {
            return false;
        }
        try
        {
            call(target);
        }
        catch (Exception e)
        {
            Runtime.ReportException(target.Runtime.Log, e, target, methodName);
        }
        return true;
    }

    public static bool Has(Type type, string methodName) => Get(type, methodName) is not null;

    private static Action<Behaviour>? Get(Type type, string methodName)
    {
        var slot = (RuntimeHelpers.GetHashCode(type) ^ RuntimeHelpers.GetHashCode(methodName)) & (Recent.Length - 1);
        var recent = Recent[slot];
        if (recent is not null && ReferenceEquals(recent.Type, type) && ReferenceEquals(recent.Name, methodName))
        {
            return recent.Call;
        }
        Entry entry;
        lock (Cache)
        {
            if (!Cache.TryGetValue((type, methodName), out entry!))
            {
                entry = new Entry(type, methodName, Resolve(type, methodName));
                Cache[(type, methodName)] = entry;
            }
        }
        Recent[slot] = entry;
        return entry.Call;
    }

    private sealed record Entry(Type Type, string Name, Action<Behaviour>? Call);

    private static Action<Behaviour>? Resolve(Type type, string methodName)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var method = t.GetMethod(
                methodName,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (method is null)
            {
                continue;
            }
            if (method.ReturnType != typeof(void))
            {
                // A method that returns a routine or a value is still called; its result is dropped.
                return b => method.Invoke(b, null);
            }
            return (Action<Behaviour>)WrapMethod.MakeGenericMethod(t).Invoke(null, [method])!;
        }
        return null;
    }

    private static Action<Behaviour> Wrap<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return b => call((T)b);
    }
}
