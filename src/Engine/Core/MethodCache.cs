using System.Reflection;

namespace Salvo.Engine;

/// <summary>
/// Resolves methods called by name (delayed calls, messages, completion methods) once per
/// type and name, as delegates that run without reflection or allocation afterwards.
/// </summary>
internal static class MethodCache
{
    private static readonly Dictionary<(Type, string), Action<Behaviour>?> Cache = [];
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
            Runtime.ReportException(e, target, methodName);
        }
        return true;
    }

    public static bool Has(Type type, string methodName) => Get(type, methodName) is not null;

    private static Action<Behaviour>? Get(Type type, string methodName)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((type, methodName), out var call))
            {
                call = Resolve(type, methodName);
                Cache[(type, methodName)] = call;
            }
            return call;
        }
    }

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
