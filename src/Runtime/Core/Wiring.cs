using AB;
using Debugger.Script;
using Debugger.Script.Struct;
using FW;
using Log;
using Proto;
using Scripting;

namespace Core;

/// <summary>
/// Connects the subsystems that reach each other through a replaceable function rather than a
/// call, all in one place and before the first boot step, so nothing depends on which
/// subsystem's <c>Init</c> happened to run first. Tools and tests that use parts of the runtime
/// without booting it call <see cref="Connect"/> themselves.
/// </summary>
public static class Wiring
{
    public static void Connect()
    {
        LibraryLogs.Connect();
        ProtoMgr.NetMsgDataReader = NetMsgData.ReadFromLua;
        ProtoParser.BytesLoader = ABUtil.LoadBytes;
        CommonUtil.HostState = XLuaMgr.GetEnv;
        Const.Register(typeof(UI.LCText), () => new LCTextInfo());
    }

    /// <summary>Back to the unconnected process-start state; for tests that share the process.</summary>
    internal static void Disconnect()
    {
        LibraryLogs.Disconnect();
        ProtoMgr.NetMsgDataReader = null;
        ProtoParser.BytesLoader = null;
        CommonUtil.HostState = null;
    }
}
