using System.Runtime.InteropServices;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// The few OpenGL calls Raylib does not wrap (stencil, clearing depth alone), taken straight
/// from the system's OpenGL library; the context Raylib made is current on the window thread.
/// </summary>
internal static unsafe class GlFunctions
{
    public const uint DepthBufferBit = 0x0100;

    private static readonly delegate* unmanaged<uint, void> s_glEnable;
    private static readonly delegate* unmanaged<uint, void> s_glDisable;
    private static readonly delegate* unmanaged<uint, int, uint, void> s_glStencilFunc;
    private static readonly delegate* unmanaged<uint, uint, uint, void> s_glStencilOp;
    private static readonly delegate* unmanaged<int, void> s_glClearStencil;
    private static readonly delegate* unmanaged<uint, void> s_glClear;

    static GlFunctions()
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
        s_glEnable = (delegate* unmanaged<uint, void>)enable;
        s_glDisable = (delegate* unmanaged<uint, void>)disable;
        s_glStencilFunc = (delegate* unmanaged<uint, int, uint, void>)func;
        s_glStencilOp = (delegate* unmanaged<uint, uint, uint, void>)op;
        s_glClearStencil = (delegate* unmanaged<int, void>)clearStencil;
        s_glClear = (delegate* unmanaged<uint, void>)clear;
        Available = true;
    }

    public static bool Available { get; }

    public static void Enable(uint cap) => s_glEnable(cap);

    public static void Disable(uint cap) => s_glDisable(cap);

    public static void StencilFunc(uint function, int reference, uint mask) => s_glStencilFunc(function, reference, mask);

    public static void StencilOp(uint fail, uint depthFail, uint pass) => s_glStencilOp(fail, depthFail, pass);

    public static void ClearStencil(int value) => s_glClearStencil(value);

    public static void Clear(uint mask) => s_glClear(mask);
}
