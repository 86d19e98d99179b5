using System.Numerics;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;

namespace Moonhost.Engine.World;

/// <summary>
/// Draws one camera: picks the renderers on its layers whose boxes it can see (telling their
/// objects it is about to draw them), sorts them with the camera's canvases, tells the camera's
/// object before and after, draws through the device, then runs the camera's image-effect
/// chain. One instance per level of nesting, since a hook may draw another camera.
/// </summary>
internal sealed class CameraRenderer(WorldState world, HashSet<string> warnedShaders)
{
    private readonly FrameLighting _lighting = new();
    private readonly List<Component> _hooks = [];
    private DrawItem[] _items = new DrawItem[256];
    private DrawKey[] _keys = new DrawKey[256];
    private Renderer[] _candidates = new Renderer[256];
    private int _count;
    private int _lastCount;
    private int _lastCandidates;
    private readonly List<IImageEffect> _effects = [];

    public void Render(Camera camera, IReadOnlyList<CanvasRange> canvases, IRenderDevice device)
    {
        if (world.IsDrawing(camera)) return;
        world.PushCamera(camera);
        try
        {
            var view = camera.WorldToCameraMatrix;
            var projection = camera.ProjectionMatrix;
            _lighting.Capture(world);
            Collect(camera, view, projection, canvases);
            Array.Sort(_keys, 0, _count);
            Notify<IPreRenderHandler>(camera, static (h, c) => h.OnPreRender(c));

            var effects = Effects(camera);
            var pixel = camera.PixelRect;
            RenderTexture? temporary = null;
            if (effects.Count > 0)
            {
                temporary = world.TemporaryTextures.Get(Math.Max(1, (int)pixel.Width), Math.Max(1, (int)pixel.Height), 24);
                pixel = new Rect(0, 0, temporary.Width, temporary.Height);
            }
            device.SetTarget(temporary ?? camera.TargetTexture);
            Clear(camera, pixel, device);
            var cameraView = new CameraView(camera, pixel, view, projection, camera.Transform.Position, camera.Orthographic);
            device.BeginCamera(cameraView, _lighting);
            Draw(device, canvases);
            device.EndCamera();
            Notify<IPostRenderHandler>(camera, static (h, c) => h.OnPostRender(c));
            if (temporary is not null) RunEffects(camera, effects, temporary, device);
        }
        finally
        {
            world.PopCamera();
            _count = 0;
        }
    }

    private void Collect(Camera camera, in Matrix4x4 view, in Matrix4x4 projection, IReadOnlyList<CanvasRange> canvases)
    {
        _count = 0;
        var frustum = new Frustum(view * projection);
        var mask = camera.CullingMask;
        var layers = world.Loop.Layers;
        var frame = world.Loop.Clock.FrameCount;
        var renderers = world.RendererSpan;
        // A hook may enable or disable renderers; the walk goes over the list as it was.
        var n = renderers.Length;
        if (_candidates.Length < n) _candidates = new Renderer[Math.Max(n, _candidates.Length * 2)];
        renderers.CopyTo(_candidates);
        // What the last, longer walk left beyond this one would keep gone objects alive.
        if (_lastCandidates > n) Array.Clear(_candidates, n, _lastCandidates - n);
        _lastCandidates = n;

        for (var i = 0; i < n; i++)
        {
            var r = _candidates[i];
            if (r.Owner is not { ActiveInHierarchy: true } owner || !r.Enabled || r.IsDestroyed) continue;
            var layer = owner.Layer;
            if ((mask & (1 << layer)) == 0) continue;
            Mesh mesh;
            Matrix4x4 model;
            Bounds bounds;
            try
            {
                if (!r.TryGetMesh(camera, out mesh, out model, out bounds)) continue;
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
                continue;
            }
            if (!frustum.Intersects(bounds)) continue;
            if (r.HasRenderHooks(owner)) TellAboutToDraw(owner, camera);
            r.LastDrawnFrame = frame;
            var c = bounds.Center;
            var depth = c.X * view.M13 + c.Y * view.M23 + c.Z * view.M33 + view.M43;
            var lights = _lighting.Lights.Count == 0 ? default : _lighting.Select(bounds, layer);
            var materials = r.SharedMaterials;
            var slots = Math.Max(materials.Count, 1);
            for (var slot = 0; slot < slots; slot++)
            {
                var material = materials.Count == 0 ? r.DefaultMaterial : materials[slot];
                if (material is null || material.IsDestroyed) continue;
                var queue = material.QueueWith(material.Shader);
                var sequence = ((long)r.InstanceId << 8) | (uint)Math.Min(slot, 255);
                var key = queue <= DrawKey.OpaqueQueueLimit
                    ? DrawKey.Opaque(queue, material.InstanceId, depth, sequence, _count)
                    : DrawKey.Transparent(layers.SortingLayerValue(r.SortingLayerId), r.SortingOrder, queue, depth, sequence, _count);
                ref var item = ref Add(key);
                item.Renderer = r;
                item.Mesh = mesh;
                item.Material = material;
                item.Model = model;
                item.SubMesh = Math.Min(slot, mesh.SubMeshCount - 1);
                item.Lights = lights;
            }
        }

        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c].Canvas;
            if ((mask & (1 << canvas.SceneObject.Layer)) == 0) continue;
            var key = DrawKey.Transparent(layers.SortingLayerValue(canvas.SortingLayerId), canvas.EffectiveSortingOrder,
                CanvasQueue, canvas.RootCanvas.PlaneDistance, (long)canvas.InstanceId << 8, _count);
            ref var item = ref Add(key);
            item = default;
            item.Canvas = c;
        }
        // Entries are overwritten frame to frame; only those past this frame's end are let go.
        if (_lastCount > _count) Array.Clear(_items, _count, _lastCount - _count);
        _lastCount = _count;
    }

    /// <summary>The queue camera-mode canvases draw in: the first transparent one.</summary>
    public const int CanvasQueue = 3000;

    /// <summary>An entry to fill in place (every field), so the large entries are never copied.</summary>
    private ref DrawItem Add(in DrawKey key)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _keys, _count * 2);
        }
        _keys[_count] = key;
        return ref _items[_count++];
    }

    private void Draw(IRenderDevice device, IReadOnlyList<CanvasRange> canvases)
    {
        for (var i = 0; i < _count; i++)
        {
            ref readonly var item = ref _items[_keys[i].Item];
            if (item.Renderer is not { } renderer)
            {
                var range = canvases[item.Canvas];
                device.DrawCanvas(range.Canvas, range.FirstCall, range.CallCount);
                continue;
            }
            var material = item.Material!;
            if (material.Shader is not { } shader)
            {
                if (warnedShaders.Add(material.ShaderName))
                    EngineConsole.LogWarning($"shader {material.ShaderName} is missing; what uses it is not drawn");
                continue;
            }
            if (!shader.IsSupported) continue;
            var mainTexture = renderer.MainTextureOverride;
            for (var pass = 0; pass < shader.PassCount; pass++)
            {
                if (!material.IsPassEnabled(pass)) continue;
                device.DrawMesh(new MeshDraw(renderer, item.Mesh!, item.SubMesh, item.Model, material, pass, mainTexture, item.Lights));
            }
        }
    }

    private static void Clear(Camera camera, Rect pixel, IRenderDevice device)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                device.Clear(pixel, true, true, camera.BackgroundColor);
                break;
            case CameraClearFlags.Depth:
                device.Clear(pixel, false, true, camera.BackgroundColor);
                break;
        }
    }

    private List<IImageEffect> Effects(Camera camera)
    {
        // A hook may draw another camera at another level; this level's list is its own.
        _effects.Clear();
        foreach (var component in camera.SceneObject.Components)
        {
            if (component is IImageEffect effect && component is Behaviour { IsActiveAndEnabled: true })
                _effects.Add(effect);
        }
        return _effects;
    }

    private void RunEffects(Camera camera, List<IImageEffect> effects, RenderTexture first, IRenderDevice device)
    {
        var pool = world.TemporaryTextures;
        var source = first;
        for (var i = 0; i < effects.Count; i++)
        {
            var last = i == effects.Count - 1;
            var destination = last ? camera.TargetTexture : pool.Get(source.Width, source.Height);
            try
            {
                effects[i].OnRenderImage(source, destination);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
                device.Blit(source, destination, null, 0);
            }
            pool.Release(source);
            if (last) break;
            source = destination!;
        }
        device.SetTarget(camera.TargetTexture);
    }

    private void TellAboutToDraw(SceneObject owner, Camera camera)
    {
        var components = owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IRenderObjectHandler handler || components[i] is not Behaviour { IsActiveAndEnabled: true }) continue;
            try
            {
                handler.OnWillRenderObject(camera);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }

    private void Notify<T>(Camera camera, Action<T, Camera> call) where T : class
    {
        _hooks.Clear();
        _hooks.AddRange(camera.SceneObject.Components);
        foreach (var component in _hooks)
        {
            if (component is not T handler || component is not Behaviour { IsActiveAndEnabled: true }) continue;
            try
            {
                call(handler, camera);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
        _hooks.Clear();
    }
}
