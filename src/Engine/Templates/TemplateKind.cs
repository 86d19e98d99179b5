namespace Moonhost.Engine.Templates;

/// <summary>A template has exactly one root object; a scene any number of them.</summary>
public enum TemplateKind : byte
{
    Template = 1,
    Scene = 2,
}
