namespace Moonhost.Engine.Templates;

/// <summary>A component of an authored object: its registered type name and the fields to set, in order.</summary>
public sealed class TemplateComponent(string typeName)
{
    public string TypeName { get; } = typeName;

    public List<TemplateField> Fields { get; } = [];
}
