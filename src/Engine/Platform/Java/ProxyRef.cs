namespace Moonhost.Engine.Platform.Java;

/// <summary>How the journal names a proxy argument: its interface and a number unique in the process.</summary>
public sealed record ProxyRef(string InterfaceName, int Id);
