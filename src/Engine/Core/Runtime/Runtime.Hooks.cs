using System.Reflection;

namespace Salvo.Engine;

/// <summary>Hook lookup: which hooks a behaviour type overrides, and its execution order, found once per type.</summary>
public sealed partial class Runtime
{
    private static readonly string[] HookNames = Enum.GetNames<BehaviourHook>();

    private readonly Dictionary<Type, BehaviourHooks> hooksByType = [];

    private BehaviourHooks HooksOf(Type type)
    {
        if (!hooksByType.TryGetValue(type, out var info))
        {
            info = new BehaviourHooks(type.GetCustomAttribute<ExecutionOrderAttribute>()?.Order ?? 0,
                Overrides(type, "Update"), Overrides(type, "LateUpdate"),
                Overrides(type, "OnContactBegin") || Overrides(type, "OnContactEnd"));
            hooksByType[type] = info;
        }
        return info;
    }

    /// <summary>Whether the behaviour type, or a base of it below <see cref="Behaviour"/>, overrides the hook of this name.</summary>
    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var method = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .FirstOrDefault(m => m.Name == name && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour));
            if (method is not null)
            {
                return true;
            }
        }
        return false;
    }

    private readonly record struct BehaviourHooks(int Order, bool Update, bool LateUpdate, bool Contacts);
}

/// <summary>Explicit execution order first, then creation order.</summary>
internal sealed class BehaviourOrder : IComparer<Behaviour>
{
    public static readonly BehaviourOrder Instance = new();

    public int Compare(Behaviour? a, Behaviour? b) =>
        a!.Order != b!.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);
}
