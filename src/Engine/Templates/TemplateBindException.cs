namespace Moonhost.Engine.Templates;

/// <summary>An authored value that does not fit the member it is written to.</summary>
internal sealed class TemplateBindException(string message) : Exception(message);
