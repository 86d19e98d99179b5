using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// The few OpenGL calls Raylib does not wrap (stencil, clearing depth alone, copying between
/// framebuffers), taken straight
/// from the system's OpenGL library; the context Raylib made is current on the window thread.
/// </summary>
internal static unsafe class GlFunctions
{
    public const uint DepthBufferBit = 0x0100;
    private const uint ColorBufferBit = 0x4000;
    private const uint Nearest = 0x2600;

    private static readonly delegate* unmanaged<uint, void> GlEnable;
    private static readonly delegate* unmanaged<uint, void> GlDisable;
    private static readonly delegate* unmanaged<uint, int, uint, void> GlStencilFunc;
    private static readonly delegate* unmanaged<uint, uint, uint, void> GlStencilOp;
    private static readonly delegate* unmanaged<int, void> GlClearStencil;
    private static readonly delegate* unmanaged<uint, void> GlClear;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> GlBlitFramebuffer;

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
        // A GL 3 function: exported by some libraries, handed out by the GLX loader by others.
        if (NativeLibrary.TryGetExport(lib, "glBlitFramebuffer", out var blit) ||
            (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var loader) &&
             (blit = ((delegate* unmanaged<byte*, IntPtr>)loader)(BlitName)) != IntPtr.Zero))
        {
            GlBlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
            CanBlit = true;
        }
    }

    private static byte* BlitName => (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference("glBlitFramebuffer\0"u8));

    public static bool Available { get; }

    /// <summary>Whether framebuffers can be copied into one another (GL 3).</summary>
    public static bool CanBlit { get; }

    /// <summary>Copies a rect of the read framebuffer's colour into a rect of the draw framebuffer's, at the nearest pixel.</summary>
    public static void BlitFramebuffer(int x0, int y0, int x1, int y1, int toX0, int toY0, int toX1, int toY1) =>
        GlBlitFramebuffer(x0, y0, x1, y1, toX0, toY0, toX1, toY1, ColorBufferBit, Nearest);

    public static void Enable(uint cap) => GlEnable(cap);

    public static void Disable(uint cap) => GlDisable(cap);

    public static void StencilFunc(uint function, int reference, uint mask) => GlStencilFunc(function, reference, mask);

    public static void StencilOp(uint fail, uint depthFail, uint pass) => GlStencilOp(fail, depthFail, pass);

    public static void ClearStencil(int value) => GlClearStencil(value);

    public static void Clear(uint mask) => GlClear(mask);
}
