using System.Reflection;
using System.Runtime.InteropServices;

namespace Moonhost.Lua.Native;

/// <summary>
/// Picks the Lua 5.4 library for the process: the system's copy when it is installed (it is built
/// with full optimisation and runs scripts about three times faster) and KeraLua's bundled copy
/// otherwise. Both KeraLua's own imports and our function pointers resolve to the same handle.
/// </summary>
public static class LuaLibrary
{
    private const string KeraLuaName = "lua54";

    private static readonly string[] SystemCandidates =
    [
        "/usr/lib/x86_64-linux-gnu/liblua5.4.so.0",
        "/usr/lib/aarch64-linux-gnu/liblua5.4.so.0",
        "/usr/lib64/liblua-5.4.so",
        "/usr/lib/liblua5.4.so.0",
    ];

    private static readonly object Gate = new();
    private static IntPtr s_handle;

    /// <summary>Path or name of the library in use, once loaded.</summary>
    public static string LoadedFrom { get; private set; } = "";

    /// <summary>True when the system's library is in use rather than the bundled one.</summary>
    public static bool IsSystemLibrary { get; private set; }

    internal static IntPtr Handle
    {
        get
        {
            if (s_handle == IntPtr.Zero) EnsureLoaded();
            return s_handle;
        }
    }

    /// <summary>
    /// Loads the library and routes KeraLua's imports to it. Call before anything else touches
    /// KeraLua so the whole process uses one library.
    /// </summary>
    public static void EnsureLoaded()
    {
        if (s_handle != IntPtr.Zero) return;
        lock (Gate)
        {
            if (s_handle != IntPtr.Zero) return;
            var keraLua = typeof(KeraLua.Lua).Assembly;
            IntPtr handle = IntPtr.Zero;
            string from = "";
            if (Environment.GetEnvironmentVariable("MOONHOST_LUA_BUNDLED") != "1")
            {
                foreach (var candidate in SystemCandidates)
                {
                    if (File.Exists(candidate) && NativeLibrary.TryLoad(candidate, out handle))
                    {
                        from = candidate;
                        IsSystemLibrary = true;
                        break;
                    }
                }
            }
            if (handle == IntPtr.Zero)
            {
                if (!NativeLibrary.TryLoad(KeraLuaName, keraLua, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out handle))
                    throw new DllNotFoundException("No Lua 5.4 library found: neither liblua5.4 nor KeraLua's bundled copy could be loaded.");
                from = "KeraLua bundled " + KeraLuaName;
            }
            try
            {
                NativeLibrary.SetDllImportResolver(keraLua, Resolve);
            }
            catch (InvalidOperationException)
            {
                // Someone else already routes KeraLua; our function pointers still use our handle.
            }
            LoadedFrom = from;
            s_handle = handle;
            LuaLog.Info("Lua library: " + from);
        }
    }

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath) =>
        libraryName == KeraLuaName ? s_handle : IntPtr.Zero;

    /// <summary>The address of a Lua C API function in the library in use, for host code that binds its own calls.</summary>
    public static IntPtr GetExport(string name) => Export(name);

    internal static IntPtr Export(string name)
    {
        if (!NativeLibrary.TryGetExport(Handle, name, out var address))
            throw new EntryPointNotFoundException($"Lua library {LoadedFrom} lacks {name}.");
        return address;
    }
}
