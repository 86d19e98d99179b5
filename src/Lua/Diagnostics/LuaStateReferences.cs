namespace Moonhost.Lua.Diagnostics;

/// <summary>A snapshot of what host code holds in one state.</summary>
/// <param name="HostObjects">host objects the state holds for Lua</param>
/// <param name="PendingReleases">references dropped by host code and not yet released by a tick</param>
public sealed record LuaStateReferences(string StateName, int HostObjects, int PendingReleases, IReadOnlyList<LuaReferenceInfo> References);
