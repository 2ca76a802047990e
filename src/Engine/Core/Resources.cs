namespace Salvo.Engine;

/// <summary>The resource folder of one engine: templates by name.</summary>
public sealed class Resources
{
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public void Register(Template template) => templates[template.Name] = template;

    public Template? Load(string name) => templates.GetValueOrDefault(name);

    /// <summary>The names of every template registered.</summary>
    public IReadOnlyCollection<string> Names => templates.Keys;
}
