namespace Moonhost.Engine.Templates;

/// <summary>
/// Leaves a public member out of templates and clones: for values derived from others (a world
/// position beside the local one) and for run-time state.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class TemplateIgnoreAttribute : Attribute;
