using System.Runtime.InteropServices;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// The few OpenGL calls Raylib does not wrap (stencil, clearing depth alone), taken straight
/// from the system's OpenGL library; the context Raylib made is current on the window thread.
/// </summary>
internal static unsafe class GlFunctions
{
    public const uint DepthBufferBit = 0x0100;

    private static readonly delegate* unmanaged<uint, void> GlEnable;
    private static readonly delegate* unmanaged<uint, void> GlDisable;
    private static readonly delegate* unmanaged<uint, int, uint, void> GlStencilFunc;
    private static readonly delegate* unmanaged<uint, uint, uint, void> GlStencilOp;
    private static readonly delegate* unmanaged<int, void> GlClearStencil;
    private static readonly delegate* unmanaged<uint, void> GlClear;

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
        GlEnable = (delegate* unmanaged<uint, void>)enable;
        GlDisable = (delegate* unmanaged<uint, void>)disable;
        GlStencilFunc = (delegate* unmanaged<uint, int, uint, void>)func;
        GlStencilOp = (delegate* unmanaged<uint, uint, uint, void>)op;
        GlClearStencil = (delegate* unmanaged<int, void>)clearStencil;
        GlClear = (delegate* unmanaged<uint, void>)clear;
        Available = true;
    }

    public static bool Available { get; }

    public static void Enable(uint cap) => GlEnable(cap);

    public static void Disable(uint cap) => GlDisable(cap);

    public static void StencilFunc(uint function, int reference, uint mask) => GlStencilFunc(function, reference, mask);

    public static void StencilOp(uint fail, uint depthFail, uint pass) => GlStencilOp(fail, depthFail, pass);

    public static void ClearStencil(int value) => GlClearStencil(value);

    public static void Clear(uint mask) => GlClear(mask);
}
