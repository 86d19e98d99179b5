using Moonhost.Engine.Diagnostics;

namespace Rendering;

/// <summary>
/// Pixel sizes of the passes: a size divided down (or a fraction of one) never falls below one
/// pixel, since a texture of none cannot be made. The first time a component's size is held up
/// at one pixel it is said once.
/// </summary>
internal sealed class PassSize(string owner)
{
    private bool _warned;

    /// <summary><paramref name="size"/> / <paramref name="divisor"/>, truncated, at least 1; a divisor below 1 counts as 1.</summary>
    public int Divide(int size, int divisor) => AtLeastOne(size / Math.Max(1, divisor));

    /// <summary><paramref name="size"/> × <paramref name="scale"/>, truncated, at least 1.</summary>
    public int Scale(int size, float scale) => AtLeastOne(float.IsFinite(scale) ? (int)Math.Clamp(size * scale, 0f, 16384f) : 0);

    public int AtLeastOne(int size)
    {
        if (size >= 1) return size;
        if (!_warned)
        {
            _warned = true;
            EngineConsole.LogWarning($"{owner}: a pass would be 0 pixels wide or high; it is drawn at 1 pixel");
        }
        return 1;
    }
}
