namespace Moonhost.Engine.UI.Rendering;

/// <summary>Growth of the reused arrays of the UI batcher: at least doubling, so a frame that needs more settles in a few frames.</summary>
internal static class ArrayGrowth
{
    public static void Ensure<T>(ref T[] array, int size)
    {
        if (array.Length < size) Array.Resize(ref array, Math.Max(size, Math.Max(16, array.Length * 2)));
    }
}
