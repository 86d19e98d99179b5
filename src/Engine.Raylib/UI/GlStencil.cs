using System.Runtime.InteropServices;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// The few stencil calls Raylib does not wrap, taken straight from the system's OpenGL library
/// (the context Raylib made is current on the window thread). Where no such library loads,
/// <see cref="Available"/> is false and masks fall back to clipping by their bounds.
/// </summary>
internal static unsafe class GlStencil
{
    public const uint Equal = 0x0202, Always = 0x0207, Keep = 0x1E00, Incr = 0x1E02, Decr = 0x1E03;
    private const uint StencilTest = 0x0B90, StencilBufferBit = 0x0400;

    private static readonly delegate* unmanaged<uint, void> glEnable;
    private static readonly delegate* unmanaged<uint, void> glDisable;
    private static readonly delegate* unmanaged<uint, int, uint, void> glStencilFunc;
    private static readonly delegate* unmanaged<uint, uint, uint, void> glStencilOp;
    private static readonly delegate* unmanaged<int, void> glClearStencil;
    private static readonly delegate* unmanaged<uint, void> glClear;

    static GlStencil()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "glEnable", out var enable) ||
            !NativeLibrary.TryGetExport(lib, "glDisable", out var disable) ||
            !NativeLibrary.TryGetExport(lib, "glStencilFunc", out var func) ||
            !NativeLibrary.TryGetExport(lib, "glStencilOp", out var op) ||
            !NativeLibrary.TryGetExport(lib, "glClearStencil", out var clearStencil) ||
            !NativeLibrary.TryGetExport(lib, "glClear", out var clear))
            return;
        glEnable = (delegate* unmanaged<uint, void>)enable;
        glDisable = (delegate* unmanaged<uint, void>)disable;
        glStencilFunc = (delegate* unmanaged<uint, int, uint, void>)func;
        glStencilOp = (delegate* unmanaged<uint, uint, uint, void>)op;
        glClearStencil = (delegate* unmanaged<int, void>)clearStencil;
        glClear = (delegate* unmanaged<uint, void>)clear;
        Available = true;
    }

    public static bool Available { get; }

    public static void Clear()
    {
        glClearStencil(0);
        glClear(StencilBufferBit);
    }

    public static void Set(uint function, int reference, uint pass)
    {
        glEnable(StencilTest);
        glStencilFunc(function, reference, 0xFF);
        glStencilOp(Keep, Keep, pass);
    }

    public static void Off() => glDisable(StencilTest);
}
