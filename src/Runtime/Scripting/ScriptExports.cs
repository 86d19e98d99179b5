using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Scripting;

/// <summary>
/// The host classes scripts reach at <c>CS.&lt;namespace&gt;.&lt;Type&gt;</c>: every type of the
/// runtime marked for export, plus the library types the runtime hands to scripts, with the
/// members scripts read.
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

            // What FileDataUtil.GetFileInfoInDir hands out.
            LuaExports.Register(typeof(FileInfo), "Name", "Length", "FullName");

            // The handle HttpRequest.DownloadFile returns, for reading its progress.
            LuaExports.Register(typeof(Moonhost.Engine.Http.HttpOperation), "Url", "IsDone", "Error", "ResponseCode",
                "DownloadedBytes", "TotalBytes", "DownloadProgress", "Abort");

            registered = true;
        }
    }
}
