using Log;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Net.Common;
using Proto;

namespace FW;

/// <summary>
/// The process-wide registry of connectors by name, and the late-tick dispatch of their queued
/// messages. Main thread only.
/// </summary>
[LuaExport]
public static class NetMgr
{
    // A host name lookup for the scripts waits at most this long, so a dead resolver cannot
    // freeze the frame loop.
    private const int HostLookupTimeoutMs = 2000;

    internal static readonly Dictionary<string, NetConnector> mConnectorMap = new(StringComparer.Ordinal);

    internal static bool mConnectorMapIsChanged;

    /// <summary>Rebuilds the schema registries from the listed files of <paramref name="folder"/>.</summary>
    [LuaExport]
    public static void Init(string folder, List<string> protos)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(protos);
        ProtoMgr.Dispose();
        ProtoMgr.CheckInstance();
        ProtoMgr.Mgr!.Init(folder, protos);
    }

    /// <summary>
    /// Late tick: delivers each connector's queued messages. A listener that creates or destroys a
    /// connector ends the walk; the connectors after it are served next tick.
    /// </summary>
    [LuaExport]
    public static void FixedUpdate()
    {
        mConnectorMapIsChanged = false;
        foreach (var connector in mConnectorMap.Values)
        {
            connector.msgMgr.Update();
            if (mConnectorMapIsChanged)
                break;
        }
    }

    [LuaExport]
    public static NetConnector CreateConnector(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (mConnectorMap.ContainsKey(name))
        {
            D.Warning("已存在同名的 NetConnector ({0}).", name);
            DestroyConnector(name);
        }

        var connector = NetConnector.Create(name);
        mConnectorMap[name] = connector;
        mConnectorMapIsChanged = true;
        return connector;
    }

    /// <summary>A literal address as given, or the first address of a name; empty when there is none.</summary>
    [LuaExport]
    public static string GetHostIP(string host)
    {
        if (string.IsNullOrEmpty(host))
            return "";
        try
        {
            var lookup = Task.Run(() => NetHelper.ParseIpAddressV6(host));
            return lookup.Wait(HostLookupTimeoutMs) && lookup.Result is { } ip ? ip.ToString() : "";
        }
        catch (Exception e)
        {
            D.Warning("GetHostIP {0} failed: {1}", host, e.Message);
            return "";
        }
    }

    /// <summary>Disconnects and removes a connector; its listeners stay, so its disconnect report still arrives.</summary>
    [LuaExport]
    public static void DestroyConnector(string name)
    {
        if (name is null || !mConnectorMap.Remove(name, out var connector))
            return;
        connector.Destroy();
        mConnectorMapIsChanged = true;
    }

    /// <summary>Disconnects every connector and drops its listeners first, so no report reaches the scripts.</summary>
    [LuaExport]
    public static void DestroyConnectorAll()
    {
        foreach (var connector in mConnectorMap.Values)
        {
            connector.Clear();
            connector.Destroy();
        }

        mConnectorMap.Clear();
        mConnectorMapIsChanged = true;
    }

    [LuaExport]
    public static NetConnector? GetConnector(string name) =>
        name is not null && mConnectorMap.TryGetValue(name, out var connector) ? connector : null;
}
