using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;

namespace Moonhost.Engine.World;

/// <summary>
/// Temporary render textures of one loop: a released one is handed out again for the same size
/// depth and format, and one that nobody asked for during <see cref="IdleFrames"/> frames is destroyed.
/// </summary>
public sealed class RenderTexturePool
{
    public const int IdleFrames = 15;

    private readonly EngineLoop _loop;
    private readonly List<(RenderTexture Texture, int ReleasedFrame)> _free = [];
    private readonly HashSet<RenderTexture> _lent = [];

    internal RenderTexturePool(EngineLoop loop) => _loop = loop;

    /// <summary>Textures handed out and not given back.</summary>
    public int LentCount => _lent.Count;

    /// <summary>Released textures kept for reuse.</summary>
    public int FreeCount => _free.Count;

    public RenderTexture Get(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var t = _free[i].Texture;
            if (t.Width != width || t.Height != height || t.DepthBits != depthBits || t.Format != format || t.IsDestroyed) continue;
            _free.RemoveAt(i);
            _lent.Add(t);
            // A borrower may have changed how it samples; the next one starts from the usual.
            t.Bilinear = true;
            t.Wrap = TextureWrap.Clamp;
            return t;
        }
        var made = new RenderTexture(width, height, depthBits, format, "TempBuffer");
        _lent.Add(made);
        return made;
    }

    /// <summary>Takes a texture back; one that did not come from here, or came back already, is left alone.</summary>
    public void Release(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!_lent.Remove(texture)) return;
        _free.Add((texture, _loop.Clock.FrameCount));
    }

    /// <summary>Destroys the textures idle for too long; the renderer calls it once per frame.</summary>
    internal void Trim()
    {
        var now = _loop.Clock.FrameCount;
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var (texture, released) = _free[i];
            if (now - released < IdleFrames && !texture.IsDestroyed) continue;
            _free.RemoveAt(i);
            EngineObject.DestroyImmediate(texture);
        }
    }
}
