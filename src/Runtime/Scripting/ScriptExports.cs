using FW;
using Moonhost.Lua;
using Proto;

namespace Scripting;

/// <summary>
/// The host classes scripts reach at <c>CS.&lt;namespace&gt;.&lt;Type&gt;</c>: every type of the
/// runtime marked for export, plus those whose script surface is a chosen part of a class that
/// host code uses more widely.
/// </summary>
internal static class ScriptExports
{
    private static readonly object Gate = new();
    private static bool registered;

    public static void RegisterAll()
    {
        lock (Gate)
        {
            if (registered)
            {
                return;
            }

            LuaExports.RegisterAssembly(typeof(ScriptExports).Assembly);

            LuaExports.Register(typeof(ProtoMgr),
                "CheckInstance", "Dispose", "Init", "BKDRHash", "GetProtoMessage", "MessageMap", "Mgr",
                "GetMsgidDef", "LogDef", "LogProto");

            // The generic dump and the list-valued map helper take host collections that scripts
            // do not have, so only the rest of the class is offered.
            LuaExports.Register(typeof(Common),
                "utc1970", "GetUtcTime", "GetDateTime", "GetTimeStamp", "GetTimeSpan", "GetIndentByLeven",
                "LogCollectionString", "String2Stream");

            // What FileDataUtil.GetFileInfoInDir hands out.
            LuaExports.Register(typeof(FileInfo), "Name", "Length", "FullName");

            registered = true;
        }
    }
}
