using Moonhost.Engine.Templates;

namespace ScreenAdapt;

/// <summary>An event wired in a template that carries one text.</summary>
public sealed class StringEvent : EngineEvent<string>;
