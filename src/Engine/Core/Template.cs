namespace Salvo.Engine;

/// <summary>
/// A named builder of an object tree. Instantiating it builds a fresh tree; Awake and
/// OnEnable of the whole tree run once it is complete, and Start before its next Update.
/// </summary>
public sealed class Template(string name, Func<Runtime, GameObject> build)
{
    public string Name { get; } = name;

    internal GameObject Build(Runtime runtime) => build(runtime);

    public override string ToString() => Name;
}
