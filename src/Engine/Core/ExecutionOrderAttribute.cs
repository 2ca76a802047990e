namespace Salvo.Engine;

/// <summary>
/// Runs a behaviour type's per-frame calls before (lower) or after (higher) the others;
/// types without it have order 0 and run in creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
