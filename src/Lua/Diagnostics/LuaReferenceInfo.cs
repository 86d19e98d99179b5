namespace Moonhost.Lua.Diagnostics;

/// <summary>One reference host code holds into a state.</summary>
/// <param name="Slot">its registry slot</param>
/// <param name="Origin">
/// who took it: the exported member and parameter ("FW.NetConnector.RegisterMsgListener(callback)")
/// or the C# caller ("RunMain (XLuaMgr.cs:140)")
/// </param>
/// <param name="Source">where a function was defined ("Net/Login.lua:95"); null for tables and when not looked up</param>
public sealed record LuaReferenceInfo(int Slot, LuaReferenceKind Kind, string Origin, string? Source)
{
    public override string ToString() =>
        Source is null ? $"{KindName(Kind)} {Origin}" : $"{KindName(Kind)} {Origin} @{Source}";

    internal static string KindName(LuaReferenceKind kind) => kind switch
    {
        LuaReferenceKind.Table => "table",
        LuaReferenceKind.Function => "function",
        _ => "delegate",
    };
}
