namespace Moonhost.Engine.Templates;

/// <summary>Makes a non-public member of a component settable from templates and copied by clones.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class TemplateFieldAttribute : Attribute;
