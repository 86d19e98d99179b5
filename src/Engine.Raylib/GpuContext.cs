namespace Moonhost.Engine.Raylib;

/// <summary>
/// Which GL context GPU objects belong to. Closing the window ends its context and every id made
/// in it; the next window starts a new generation, and engine objects that outlive a window
/// (the built-in meshes and shaders) are uploaded again instead of drawing with dead ids.
/// </summary>
internal static class GpuContext
{
    public static int Generation { get; private set; }

    /// <summary>Called once the window's context exists.</summary>
    public static void Opened() => Generation++;
}
