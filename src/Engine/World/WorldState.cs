using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;

namespace Moonhost.Engine.World;

/// <summary>
/// What the world keeps per engine loop: the enabled cameras, renderers and lights, the
/// scene's lighting, the pool of temporary render textures, the target that reads read from,
/// and the renderer that draws it all through the backend.
/// </summary>
public sealed class WorldState
{

    internal readonly List<Camera> Cameras = [];
    internal readonly List<Light> Lights = [];
    internal readonly List<Projector> Projectors = [];
    private readonly List<Renderer> _renderers = [];
    private readonly Stack<Camera> _drawing = new();

    private WorldState(EngineLoop loop)
    {
        Loop = loop;
        Renderer = new FrameRenderer(this);
        TemporaryTextures = new RenderTexturePool(loop);
    }

    public EngineLoop Loop { get; }

    public LightingSettings Lighting { get; } = new();

    public RenderTexturePool TemporaryTextures { get; }

    public ShaderGlobals Globals { get; } = new();

    public RenderCaps Caps { get; } = new();

    /// <summary>Cameras drawn while set cull the faces they would otherwise keep (a mirrored view turns windings over).</summary>
    public bool InvertCulling { get; set; }

    /// <summary>Where reads of pixels come from: a render texture, or the screen (null).</summary>
    public RenderTexture? ActiveRenderTexture { get; set; }

    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>The enabled renderers as they stand, for copying out in one go.</summary>
    internal ReadOnlySpan<Renderer> RendererSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_renderers);

    internal FrameRenderer Renderer { get; }

    internal Camera? CurrentCamera => _drawing.Count > 0 ? _drawing.Peek() : null;

    /// <summary>The backend's device, or a recorder when the backend draws nothing itself.</summary>
    internal IRenderDevice Device => Loop.RenderBackend.Device ?? Renderer.FallbackDevice;

    public static WorldState Of(EngineLoop loop) => loop.WorldSlot ?? Create(loop);

    /// <summary>The first ask makes it; should two threads ask at once, both get the one that was kept.</summary>
    private static WorldState Create(EngineLoop loop)
    {
        var made = new WorldState(loop);
        return Interlocked.CompareExchange(ref loop.WorldSlot, made, null) ?? made;
    }

    internal static WorldState? For(Component component) =>
        component.OwningLoop is { } loop ? Of(loop) : null;

    internal void PushCamera(Camera camera) => _drawing.Push(camera);

    internal void PopCamera() => _drawing.Pop();

    internal bool IsDrawing(Camera camera) => _drawing.Contains(camera);

    internal void AddRenderer(Renderer renderer)
    {
        if (renderer.WorldIndex >= 0) return;
        renderer.WorldIndex = _renderers.Count;
        _renderers.Add(renderer);
    }

    /// <summary>Swap-removal keeps disabling cheap; the draw order never depends on the list order.</summary>
    internal void RemoveRenderer(Renderer renderer)
    {
        var i = renderer.WorldIndex;
        if (i < 0) return;
        var last = _renderers.Count - 1;
        if (i != last)
        {
            var moved = _renderers[last];
            _renderers[i] = moved;
            moved.WorldIndex = i;
        }
        _renderers.RemoveAt(last);
        renderer.WorldIndex = -1;
    }
}
