using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// Finds every call by method name in compiled code: a constant string handed to a parameter that
/// names a method (a delayed call, a message, a button's handler, a tween's completion), and checks
/// that a behaviour it can reach has a method of that name the engine can call. <c>nameof</c> keeps
/// the spelling right, not the rest: a method that takes arguments, a static one, or one on another
/// class compiles just as well and finds nothing when the call runs.
/// </summary>
internal static class ByNameCalls
{
    /// <summary>Parameters that take the name of a method to call.</summary>
    private static readonly string[] NameParameters = ["methodName", "method", "onCompleteMethod"];

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>A call by name: where it is, the name, what takes it, and the behaviour type it reaches when that is known.</summary>
    public sealed record Site(MethodBase Caller, string Name, MethodBase Callee, Type? Receiver)
    {
        public override string ToString() =>
            $"{Caller.DeclaringType?.FullName}.{Caller.Name} calls {Callee.DeclaringType?.Name}.{Callee.Name}(\"{Name}\") on {Receiver?.Name ?? "any behaviour"}";
    }

    public static IEnumerable<Site> In(Assembly assembly) => assembly.GetTypes().SelectMany(In);

    public static IEnumerable<Site> In(Type type)
    {
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        return type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)).SelectMany(Scan);
    }

    /// <summary>The sites whose name no behaviour they may reach can answer, each with what is wrong.</summary>
    public static IEnumerable<string> Unresolved(IEnumerable<Site> sites, IReadOnlyCollection<Type> behaviours) =>
        from site in sites
        let wantsRoutine = site.Callee.Name == nameof(Behaviour.StartRoutine)
        let candidates = site.Receiver is { } receiver ? [receiver] : behaviours
        where !candidates.Any(t => Answers(t, site.Name, wantsRoutine))
        select $"{site}: no {(wantsRoutine ? "routine" : "method")} {site.Name}() that takes nothing";

    /// <summary>As the engine resolves a name: an instance method without parameters on the type or a base below the behaviour.</summary>
    public static bool Answers(Type type, string name, bool wantsRoutine = false)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null)
            {
                return !wantsRoutine || typeof(IEnumerator).IsAssignableFrom(method.ReturnType);
            }
        }
        return false;
    }

    private static IEnumerable<Site> Scan(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
        {
            yield break;
        }
        var code = Decode(il);
        for (var i = 0; i < code.Count; i++)
        {
            if (code[i].Op != OpCodes.Ldstr)
            {
                continue;
            }
            // The string goes to the first call after it, unless another string comes first.
            var call = code.FindIndex(i + 1, c => c.Op == OpCodes.Ldstr || c.Op == OpCodes.Call || c.Op == OpCodes.Callvirt || c.Op == OpCodes.Newobj);
            if (call < 0 || code[call].Op == OpCodes.Ldstr)
            {
                continue;
            }
            var callee = Resolve(method, code[call].Operand);
            if (callee is null || !TakesAName(callee))
            {
                continue;
            }
            var name = method.Module.ResolveString(code[i].Operand);
            yield return new Site(method, name, callee, ReceiverOf(method, callee, i > 0 ? code[i - 1] : default));
        }
    }

    private static bool TakesAName(MethodBase callee) =>
        callee.GetParameters().Any(p => p.ParameterType == typeof(string) && NameParameters.Contains(p.Name));

    /// <summary>
    /// The behaviour a name reaches: the one whose delayed call it is (this), or the target handed in
    /// just before it (a button's handler); a message goes to every behaviour of an object, so any.
    /// </summary>
    private static Type? ReceiverOf(MethodBase caller, MethodBase callee, Instruction before)
    {
        var parameters = callee.GetParameters();
        var namedIndex = Array.FindIndex(parameters, p => NameParameters.Contains(p.Name));
        var delayedCall = callee.DeclaringType == typeof(Behaviour) && callee.Name != nameof(Behaviour.SendMessage);
        var targetBefore = namedIndex > 0 && typeof(Behaviour).IsAssignableFrom(parameters[namedIndex - 1].ParameterType);
        if (!delayedCall && !targetBefore)
        {
            return null;
        }
        var type = TypeLoadedBy(caller, before);
        return type is not null && typeof(Behaviour).IsAssignableFrom(type) ? type : null;
    }

    private static Type? TypeLoadedBy(MethodBase caller, Instruction load)
    {
        var op = load.Op.Value;
        int? arg = op switch
        {
            0x02 or 0x03 or 0x04 or 0x05 => op - 0x02,
            0x0E or unchecked((short)0xFE09) => load.Operand,
            _ => null,
        };
        if (arg is int a)
        {
            if (!caller.IsStatic)
            {
                if (a == 0)
                {
                    return caller.DeclaringType;
                }
                a--;
            }
            return caller.GetParameters()[a].ParameterType;
        }
        int? local = op switch
        {
            0x06 or 0x07 or 0x08 or 0x09 => op - 0x06,
            0x11 or unchecked((short)0xFE0C) => load.Operand,
            _ => null,
        };
        if (local is int l)
        {
            return caller.GetMethodBody()!.LocalVariables[l].LocalType;
        }
        if (load.Op == OpCodes.Ldfld || load.Op == OpCodes.Ldsfld)
        {
            return caller.Module.ResolveField(load.Operand, GenericArguments(caller.DeclaringType), GenericArguments(caller))?.FieldType;
        }
        if (load.Op == OpCodes.Call || load.Op == OpCodes.Callvirt)
        {
            return (Resolve(caller, load.Operand) as MethodInfo)?.ReturnType;
        }
        return null;
    }

    private static MethodBase? Resolve(MethodBase caller, int token)
    {
        try
        {
            return caller.Module.ResolveMethod(token, GenericArguments(caller.DeclaringType), GenericArguments(caller));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static Type[]? GenericArguments(Type? type) => type is { IsGenericType: true } ? type.GetGenericArguments() : null;

    private static Type[]? GenericArguments(MethodBase method) => method is MethodInfo { IsGenericMethod: true } ? method.GetGenericArguments() : null;

    private readonly record struct Instruction(OpCode Op, int Operand);

    private static List<Instruction> Decode(byte[] il)
    {
        var code = new List<Instruction>();
        var at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            if (value == 0xFE)
            {
                value = unchecked((short)(0xFE00 | il[at++]));
            }
            var op = OpCodesByValue[value];
            var operand = 0;
            switch (op.OperandType)
            {
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    operand = il[at];
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    operand = BitConverter.ToUInt16(il, at);
                    at += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineSwitch:
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                case OperandType.InlineNone:
                    break;
                default:
                    operand = BitConverter.ToInt32(il, at);
                    at += 4;
                    break;
            }
            code.Add(new Instruction(op, operand));
        }
        return code;
    }
}
