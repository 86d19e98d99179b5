namespace Moonhost.Engine.Templates;

/// <summary>Authored template text or a compiled template blob that cannot be read.</summary>
public sealed class TemplateFormatException(string message) : Exception(message);
