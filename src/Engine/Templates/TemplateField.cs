namespace Moonhost.Engine.Templates;

/// <summary>One named value of a component or of a nested record.</summary>
public readonly record struct TemplateField(string Name, TemplateValue Value);
