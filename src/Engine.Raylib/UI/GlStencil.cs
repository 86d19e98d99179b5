namespace Moonhost.Engine.Raylib.UI;

/// <summary>
/// The stencil calls Raylib does not wrap, through <see cref="GlFunctions"/>. Where the GL
/// library does not load, <see cref="Available"/> is false and masks fall back to clipping by
/// their bounds.
/// </summary>
internal static unsafe class GlStencil
{
    public const uint Equal = 0x0202, Always = 0x0207, Keep = 0x1E00, Incr = 0x1E02, Decr = 0x1E03;
    private const uint StencilTest = 0x0B90, StencilBufferBit = 0x0400;

    public static bool Available => GlFunctions.Available;

    public static void Clear()
    {
        GlFunctions.ClearStencil(0);
        GlFunctions.Clear(StencilBufferBit);
    }

    public static void Set(uint function, int reference, uint pass)
    {
        GlFunctions.Enable(StencilTest);
        GlFunctions.StencilFunc(function, reference, 0xFF);
        GlFunctions.StencilOp(Keep, Keep, pass);
    }

    public static void Off() => GlFunctions.Disable(StencilTest);
}
