namespace Salvo.Engine;

/// <summary>
/// Marks a type whose statics are caches of immutable things (synthesised sounds, say):
/// a new boot keeps them instead of building them again.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class KeepStaticsAttribute : Attribute;
