namespace Moonhost.Engine.Templates;

/// <summary>A whole template or scene: its root objects in order.</summary>
public sealed class TemplateDocument(TemplateKind kind, string name)
{
    public TemplateKind Kind { get; } = kind;

    public string Name { get; } = name;

    public List<TemplateObject> Roots { get; } = [];

    public IEnumerable<TemplateObject> AllObjects() => Roots.SelectMany(r => r.DepthFirst());
}
