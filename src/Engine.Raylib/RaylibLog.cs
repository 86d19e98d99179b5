/*
 * Raylib's trace messages reach the engine console through a native callback that Install
 * registers once per process; the callback expands the C format, maps the level with KindOf and
 * logs the text.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moonhost.Engine.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib;

/// <summary>Sends Raylib's warnings and errors to the engine console instead of straight to stdout.</summary>
internal static unsafe partial class RaylibLog
{
    private const int MessageBytes = 1024;

    /// <summary>
    /// Goes from 0 to 1 on the first Install and stays there, so later windows reuse the registered
    /// callback.
    /// </summary>
    private static int _installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) != 0)
        {
            return;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>
    /// Levels above Error, such as Fatal, also count as errors; those below Warning become plain
    /// logs.
    /// </summary>
    internal static LogKind KindOf(int level) => level switch
    {
        >= (int)TraceLogLevel.Error => LogKind.Error,
        (int)TraceLogLevel.Warning => LogKind.Warning,
        _ => LogKind.Log,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var buffer = stackalloc byte[MessageBytes];
            var length = vsnprintf(buffer, MessageBytes, format, args);
            // vsnprintf returns the untruncated length, so a 3000-byte message is read as the 1023
            // bytes that fit before the terminator; a negative result means formatting failed, and
            // the raw format is logged.
            var text = length < 0
                ? Marshal.PtrToStringUTF8((IntPtr)format) ?? string.Empty
                : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(length, MessageBytes - 1));
            EngineConsole.Log(KindOf(level), "raylib: " + text);
        }
        catch (Exception e)
        {
            // Nothing may unwind into native code; the console itself may be what failed.
            Console.Error.WriteLine("raylib log callback failed: " + e.Message);
        }
    }

    [LibraryImport("libc")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
