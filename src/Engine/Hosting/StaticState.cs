using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Salvo.Engine;

/// <summary>
/// Puts every process-wide static field of an assembly back to its initial value: fields
/// are cleared, then each type's static initialiser runs again, so a new boot of the game
/// in the same process starts as a fresh process would. Read-only statics are reassigned by
/// their initialisers, but compiled code may keep the first value, so state that changes
/// must live in fields that are not read-only.
/// </summary>
public static class StaticState
{
    private static readonly Dictionary<Type, Action> Initialisers = [];

    public static void Reset(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            // Lambda caches of the compiler hold no game state.
            if (type.IsGenericTypeDefinition || type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)
                || type.IsDefined(typeof(KeepStaticsAttribute), inherit: false))
            {
                continue;
            }
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsLiteral && !field.IsInitOnly)
                {
                    field.SetValue(null, field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null);
                }
            }
            if (type.TypeInitializer is not null)
            {
                InitialiserOf(type)();
            }
        }
    }

    // The runtime refuses to run a type initialiser twice through reflection, so a small
    // method that calls it directly does the work.
    private static Action InitialiserOf(Type type)
    {
        lock (Initialisers)
        {
            if (!Initialisers.TryGetValue(type, out var run))
            {
                var method = new DynamicMethod("Reset" + type.Name, null, Type.EmptyTypes, type.Module, skipVisibility: true);
                var il = method.GetILGenerator();
                il.Emit(OpCodes.Call, type.TypeInitializer!);
                il.Emit(OpCodes.Ret);
                run = method.CreateDelegate<Action>();
                Initialisers[type] = run;
            }
            return run;
        }
    }
}
