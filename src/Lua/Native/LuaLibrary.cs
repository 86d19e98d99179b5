using System.Reflection;
using System.Runtime.InteropServices;

namespace Moonhost.Lua.Native;

/// <summary>
/// Picks the Lua 5.4 library for the process: of the system's copy (Debian's liblua5.4, when
/// installed) and KeraLua's bundled copy, the newer release, since that is also the faster one;
/// the system's on the same release. Both KeraLua's own imports and our function pointers
/// resolve to the same handle. MOONHOST_LUA_BUNDLED=1 or MOONHOST_LUA_SYSTEM=1 forces one.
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
    private static IntPtr _handle;

    /// <summary>Path or name of the library in use, once loaded.</summary>
    public static string LoadedFrom { get; private set; } = "";

    /// <summary>True when the system's library is in use rather than the bundled one.</summary>
    public static bool IsSystemLibrary { get; private set; }

    /// <summary>The Lua release of the library in use, once loaded.</summary>
    public static Version Release { get; private set; } = new(0, 0);

    internal static IntPtr Handle
    {
        get
        {
            if (_handle == IntPtr.Zero) EnsureLoaded();
            return _handle;
        }
    }

    /// <summary>
    /// Loads the library and routes KeraLua's imports to it. Call before anything else touches
    /// KeraLua so the whole process uses one library.
    /// </summary>
    public static void EnsureLoaded()
    {
        if (_handle != IntPtr.Zero) return;
        lock (Gate)
        {
            if (_handle != IntPtr.Zero) return;
            var keraLua = typeof(KeraLua.Lua).Assembly;
            var system = Environment.GetEnvironmentVariable("MOONHOST_LUA_BUNDLED") == "1" ? default : LoadSystem();
            var bundled = Environment.GetEnvironmentVariable("MOONHOST_LUA_SYSTEM") == "1" && system.Handle != IntPtr.Zero
                ? default
                : LoadBundled(keraLua);
            // The newer release wins: Lua's releases keep getting faster, so whichever copy is newer
            // is also the faster one; on the same release the system's copy is kept.
            bool useBundled = bundled.Handle != IntPtr.Zero && (system.Handle == IntPtr.Zero || bundled.Release > system.Release);
            var (choice, other) = useBundled ? (bundled, system) : (system, bundled);
            if (other.Handle != IntPtr.Zero) NativeLibrary.Free(other.Handle);
            if (choice.Handle == IntPtr.Zero)
                throw new DllNotFoundException("No Lua 5.4 library found: neither liblua5.4 nor KeraLua's bundled copy could be loaded.");
            IsSystemLibrary = !useBundled;
            Release = choice.Release;
            try
            {
                NativeLibrary.SetDllImportResolver(keraLua, Resolve);
            }
            catch (InvalidOperationException)
            {
                // Someone else already routes KeraLua; our function pointers still use our handle.
            }
            LoadedFrom = choice.From;
            _handle = choice.Handle;
            LuaLog.Info($"Lua library: {LoadedFrom} (Lua {Release})");
        }
    }

    private const string BundledName = "KeraLua bundled " + KeraLuaName;

    private static (IntPtr Handle, string From, Version Release) LoadSystem()
    {
        foreach (var candidate in SystemCandidates)
        {
            if (File.Exists(candidate) && NativeLibrary.TryLoad(candidate, out var handle))
                return (handle, candidate, ReleaseOf(handle));
        }
        return default;
    }

    private static (IntPtr Handle, string From, Version Release) LoadBundled(Assembly keraLua) =>
        NativeLibrary.TryLoad(KeraLuaName, keraLua, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var handle)
            ? (handle, BundledName, ReleaseOf(handle))
            : default;

    /// <summary>The release a library names in its identification string ("$LuaVersion: Lua 5.4.6 …"); 0.0 when it names none.</summary>
    private static Version ReleaseOf(IntPtr handle)
    {
        if (!NativeLibrary.TryGetExport(handle, "lua_ident", out var ident)) return new Version(0, 0);
        var match = System.Text.RegularExpressions.Regex.Match(Marshal.PtrToStringAnsi(ident) ?? "", @"Lua (\d+)\.(\d+)(?:\.(\d+))?");
        if (!match.Success) return new Version(0, 0);
        int Number(int group) => match.Groups[group].Success ? int.Parse(match.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
        return new Version(Number(1), Number(2), Number(3));
    }

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath) =>
        libraryName == KeraLuaName ? _handle : IntPtr.Zero;

    internal static IntPtr Export(string name)
    {
        if (!NativeLibrary.TryGetExport(Handle, name, out var address))
            throw new EntryPointNotFoundException($"Lua library {LoadedFrom} lacks {name}.");
        return address;
    }
}
