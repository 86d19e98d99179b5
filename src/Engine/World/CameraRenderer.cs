/*
 * Renders a camera in fixed stages over two arrays shared by its methods. Collect culls renderers
 * and canvases into _items and writes a small sort key for each into _keys; only the keys are
 * sorted, and each finds its entry by index. Render then draws the opaque part, projectors and
 * command buffers, the transparent part, and finally the image effects, which need the picture in
 * a temporary texture first. The entries are valid from Collect until Render ends. Exceptions from
 * hooks, effects and buffer commands are logged, so that one failure does not stop the frame.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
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
    /// <summary>
    /// Grows together with _items; the Item of a key is an index into that array, so sorting the
    /// keys leaves the entries in place.
    /// </summary>
    private DrawKey[] _keys = new DrawKey[256];
    private Renderer[] _candidates = new Renderer[256];
    private int _count;
    /// <summary>
    /// The length of the previous list, from which Collect knows how many stale entries to clear.
    /// </summary>
    private int _lastCount;
    private int _lastCandidates;
    private readonly List<IImageEffect> _effects = [];
    private readonly List<Renderer> _layerWalk = [];

    public void Render(Camera camera, IReadOnlyList<CanvasRange> canvases, IRenderDevice device)
    {
        // A hook that renders the camera now being drawn would otherwise recurse without end.
        if (world.IsDrawing(camera)) return;
        world.PushCamera(camera);
        try
        {
            var view = camera.WorldToCameraMatrix;
            var projection = camera.ProjectionMatrix;
            _lighting.Capture(world);
            Collect(camera, view, projection, canvases);
            Array.Sort(_keys, 0, _count);
            // Called after collecting and sorting, so a renderer enabled in this hook is not in
            // the sorted list of this draw.
            Notify<IPreRenderHandler>(camera, static (h, c) => h.OnPreRender(c));

            var effects = Effects(camera, out var smoothing);
            // Culled as seen; drawn a subpixel off when the anti-aliasing gathers frames.
            if (smoothing is not null) projection = Jittered(projection, smoothing.NextJitter(), camera.PixelRect);
            var pixel = camera.PixelRect;
            // A separate colour buffer takes precedence over the target texture; null means the
            // screen.
            var color = camera.ColorBuffer ?? camera.TargetTexture;
            RenderTexture? temporary = null;
            if (effects.Count > 0)
            {
                temporary = world.TemporaryTextures.Get(Math.Max(1, (int)pixel.Width), Math.Max(1, (int)pixel.Height), 24);
                // A camera that keeps its target's colour draws over what the cameras before it left
                // there, so its effects must start from that picture, not from a fresh texture.
                if (camera.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) device.CopyColor(color, pixel, temporary);
                // The temporary is only as large as the viewport, so drawing moves to its corner:
                // a viewport at (100, 50) of 640 by 360 becomes (0, 0) of 640 by 360.
                pixel = new Rect(0, 0, temporary.Width, temporary.Height);
            }
            // The camera's own depth buffer goes only with its own colour target, not with the
            // temporary.
            device.SetTargets(temporary ?? color, temporary is null ? camera.DepthBuffer : null);
            Clear(camera, pixel, device);
            var cameraView = new CameraView(camera, pixel, view, projection, camera.Transform.Position, camera.Orthographic, world.InvertCulling);
            device.BeginCamera(cameraView, _lighting);
            // Relies on the sort having put opaque keys first; it splits the list so that
            // projectors and the opaque-stage buffers run before anything transparent.
            var firstTransparent = FirstTransparent();
            Draw(device, canvases, 0, firstTransparent);
            if (camera.ReplacementShader is null) Project(device);
            RunBuffers(camera, CameraEvent.AfterForwardOpaque, device, canvases, temporary);
            RunBuffers(camera, CameraEvent.BeforeImageEffectsOpaque, device, canvases, temporary);
            Draw(device, canvases, firstTransparent, _count);
            device.EndCamera();
            Notify<IPostRenderHandler>(camera, static (h, c) => h.OnPostRender(c));
            if (temporary is not null) RunEffects(camera, color, effects, temporary, device);
            // The first camera pass has ended and may have used the temporary's rectangle, so
            // these buffers get a new pass on the real target with the camera's own viewport.
            if (HasBuffers(camera, CameraEvent.AfterEverything))
            {
                device.SetTargets(color, camera.DepthBuffer);
                device.BeginCamera(cameraView with { PixelRect = camera.PixelRect }, _lighting);
                RunBuffers(camera, CameraEvent.AfterEverything, device, canvases, null);
                device.EndCamera();
                device.SetTarget(camera.TargetTexture);
            }
        }
        finally
        {
            // Must happen even when drawing throws, or the test at the top would take the camera
            // as still being drawn.
            world.PopCamera();
            _count = 0;
        }
    }

    /// <summary>
    /// Returns the count when nothing is transparent, which makes the second Draw an empty range.
    /// </summary>
    private int FirstTransparent()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_keys[i].IsTransparent) return i;
        }
        return _count;
    }

    private static bool HasBuffers(Camera camera, CameraEvent evt)
    {
        foreach (var (e, _) in camera.Buffers)
        {
            if (e == evt) return true;
        }
        return false;
    }

    /// <summary>Runs the camera's buffers of one event; <paramref name="drawnInto"/> is where the camera's colour went (null: its own target).</summary>
    private void RunBuffers(Camera camera, CameraEvent evt, IRenderDevice device, IReadOnlyList<CanvasRange> canvases, RenderTexture? drawnInto)
    {
        var buffers = camera.Buffers;
        for (var b = 0; b < buffers.Count; b++)
        {
            var (e, buffer) = buffers[b];
            if (e != evt || !buffer.IsLive) continue;
            var commands = buffer.Commands;
            for (var i = 0; i < commands.Count; i++)
            {
                // Guarded per command, so the commands after a failing one still run.
                try
                {
                    Run(camera, commands[i], device, drawnInto);
                }
                catch (Exception ex)
                {
                    EngineConsole.LogException(ex);
                }
            }
        }
        _ = canvases;
    }

    private void Run(Camera camera, in BufferCommand command, IRenderDevice device, RenderTexture? drawnInto)
    {
        switch (command.Kind)
        {
            case BufferCommandKind.Blit:
                var destination = command.ToCameraTarget ? camera.TargetTexture : command.Destination;
                // A texture cannot be read and written in the same draw, so a blit onto itself is
                // skipped, as is one without a source.
                if (command.Source is null || ReferenceEquals(command.Source, destination)) return;
                device.Blit(command.Source, destination, command.Material, command.Pass);
                // The blit drew somewhere else; without binding the camera's target again, the
                // rest of the frame would follow it there.
                device.SetTargets(drawnInto ?? camera.ColorBuffer ?? camera.TargetTexture, drawnInto is null ? camera.DepthBuffer : null);
                break;
            case BufferCommandKind.CopyDepth:
                if (command.Source is RenderTexture from && command.Destination is { } to && !from.IsDestroyed && !to.IsDestroyed)
                {
                    device.CopyDepth(from, to);
                    device.SetTargets(drawnInto ?? camera.ColorBuffer ?? camera.TargetTexture, drawnInto is null ? camera.DepthBuffer : null);
                }
                break;
            case BufferCommandKind.SetGlobalTexture:
                world.Globals.SetTexture(command.Name!, command.Source);
                break;
            case BufferCommandKind.DrawRenderers:
                if (command.Material is { } material) DrawLayers(camera, command.LayerMask, material, command.Pass, device);
                break;
        }
    }

    /// <summary>The renderers on <paramref name="layerMask"/> that the camera sees, drawn once more with one material.</summary>
    private void DrawLayers(Camera camera, int layerMask, Material material, int pass, IRenderDevice device)
    {
        // The unsigned comparison rejects a negative pass along with one past the end, since -1
        // becomes 4294967295.
        if (material.Shader is not { IsSupported: true } shader || (uint)pass >= (uint)shader.PassCount) return;
        var frustum = new Frustum(camera.WorldToCameraMatrix * camera.ProjectionMatrix);
        _layerWalk.Clear();
        // Copied first so that the loop does not walk the world's own storage while TryGetMesh
        // runs.
        foreach (var r in world.RendererSpan) _layerWalk.Add(r);
        foreach (var r in _layerWalk)
        {
            if (r.Owner is not { ActiveInHierarchy: true } owner || !r.Enabled || r.IsDestroyed) continue;
            // A layer is a bit position: layer 5 is drawn when the mask contains 32.
            if ((layerMask & (1 << owner.Layer)) == 0) continue;
            if (!r.TryGetMesh(camera, out var mesh, out var model, out var bounds) || !frustum.Intersects(bounds)) continue;
            device.DrawMesh(new MeshDraw(r, mesh, 0, model, material, pass, null, default));
        }
    }

    /// <summary>Each projector's material drawn again over the opaque renderers it reaches.</summary>
    private void Project(IRenderDevice device)
    {
        var projectors = world.Projectors;
        for (var p = 0; p < projectors.Count; p++)
        {
            var projector = projectors[p];
            if (!projector.IsActiveAndEnabled || projector.Material is not { } material) continue;
            if (material.Shader is not { IsSupported: true } shader) continue;
            var matrix = projector.ViewProjectionMatrix;
            var frustum = new Frustum(matrix);
            // Published before the draws below, whose shader reads the matrix under this name.
            world.Globals.SetMatrix(Projector.MatrixName, matrix);
            for (var i = 0; i < _count; i++)
            {
                ref readonly var key = ref _keys[i];
                // The keys are sorted, so the first transparent one ends the opaque part.
                if (key.IsTransparent) break;
                ref readonly var item = ref _items[key.Item];
                if (item.Renderer is not { } renderer || renderer.Owner is not { } owner) continue;
                // A set bit here excludes the layer, the reverse of a culling mask. The bounds are
                // those found by Collect.
                if ((projector.IgnoreLayers & (1 << owner.Layer)) != 0 || !frustum.Intersects(item.Bounds)) continue;
                for (var pass = 0; pass < shader.PassCount; pass++)
                    device.DrawMesh(new MeshDraw(renderer, item.Mesh!, item.SubMesh, item.Model, material, pass, null, item.Lights));
            }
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
        // At least doubling avoids an allocation for each added renderer: 300 renderers raise 256
        // places to 512.
        if (_candidates.Length < n) _candidates = new Renderer[Math.Max(n, _candidates.Length * 2)];
        renderers.CopyTo(_candidates);
        // What the last, longer walk left beyond this one would keep gone objects alive.
        if (_lastCandidates > n) Array.Clear(_candidates, n, _lastCandidates - n);
        _lastCandidates = n;

        for (var i = 0; i < n; i++)
        {
            var r = _candidates[i];
            // Checked at each step rather than while copying, because an earlier renderer's hook
            // may have disabled or destroyed this one.
            if (r.Owner is not { ActiveInHierarchy: true } owner || !r.Enabled || r.IsDestroyed) continue;
            var layer = owner.Layer;
            if ((mask & (1 << layer)) == 0) continue;
            Mesh mesh;
            Matrix4x4 model;
            Bounds bounds;
            try
            {
                // A renderer that fails to supply its mesh is logged and left out, and the walk
                // goes on.
                if (!r.TryGetMesh(camera, out mesh, out model, out bounds)) continue;
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
                continue;
            }
            if (!frustum.Intersects(bounds)) continue;
            // The mesh, matrix and bounds were read before this hook and the materials are read
            // after it, so a material assigned in the hook shows now while a move shows in a later
            // draw.
            if (r.HasRenderHooks(owner)) TellAboutToDraw(owner, camera);
            r.LastDrawnFrame = frame;
            var c = bounds.Center;
            // The Z of the centre in view space, the third column of the row-vector product; with
            // no rotation, a centre at Z 4 and an M43 of -10 give -6.
            var depth = c.X * view.M13 + c.Y * view.M23 + c.Z * view.M33 + view.M43;
            var lights = _lighting.Lights.Count == 0 ? default : _lighting.Select(bounds, layer);
            var materials = r.SharedMaterials;
            // A renderer without materials still gets one slot, filled by its default material.
            var slots = Math.Max(materials.Count, 1);
            for (var slot = 0; slot < slots; slot++)
            {
                var material = materials.Count == 0 ? r.DefaultMaterial : materials[slot];
                if (material is null || material.IsDestroyed) continue;
                var own = material.Shader;
                Shader? replacement = null;
                if (camera.ReplacementShader is { } swap)
                {
                    // With a tag, only materials whose shader carries the replacement's value of it are drawn.
                    if (camera.ReplacementTag.Length > 0)
                    {
                        var wanted = swap.GetTag(camera.ReplacementTag);
                        // An empty wanted value matches nothing, so a replacement shader that
                        // lacks the tag draws no renderer.
                        if (own is null || wanted.Length == 0 || own.GetTag(camera.ReplacementTag) != wanted) continue;
                    }
                    replacement = swap;
                }
                // The replacement takes part in choosing the queue, so it can move a material
                // between the opaque and transparent parts.
                var queue = material.QueueWith(replacement ?? own);
                // The instance id sits above eight bits of slot number: id 5 and slot 2 give 1282.
                // Array.Sort does not keep equal keys in order, so this number tells neighbours
                // apart; slots from 255 up share one.
                var sequence = ((long)r.InstanceId << 8) | (uint)Math.Min(slot, 255);
                // Opaque keys carry the material's id, transparent ones the sorting layer and
                // order. Both store _count, the index that Add is about to fill, so the key must
                // be built just before the call.
                var key = queue <= DrawKey.OpaqueQueueLimit
                    ? DrawKey.Opaque(queue, material.InstanceId, depth, sequence, _count)
                    : DrawKey.Transparent(layers.SortingLayerValue(r.SortingLayerId), r.SortingOrder, queue, depth, sequence, _count);
                ref var item = ref Add(key);
                // The entry may hold data from an earlier frame, so each field that Draw reads for
                // a renderer must be assigned here.
                item.Renderer = r;
                item.Mesh = mesh;
                item.Material = material;
                item.Model = model;
                // Materials beyond the last sub-mesh draw that one again: three materials on two
                // sub-meshes use 0, 1 and 1.
                item.SubMesh = Math.Min(slot, mesh.SubMeshCount - 1);
                item.Lights = lights;
                item.Replacement = replacement;
                item.Bounds = bounds;
            }
        }

        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c].Canvas;
            if ((mask & (1 << canvas.SceneObject.Layer)) == 0) continue;
            var key = DrawKey.Transparent(layers.SortingLayerValue(canvas.SortingLayerId), canvas.EffectiveSortingOrder,
                CanvasQueue, canvas.RootCanvas.PlaneDistance, (long)canvas.InstanceId << 8, _count);
            ref var item = ref Add(key);
            // Clears the old renderer, because Draw recognises a canvas entry by its missing
            // renderer.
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
        // Resizing replaces both arrays, so a returned reference must be filled before the next
        // call, or the writes would land in the old array.
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _keys, _count * 2);
        }
        _keys[_count] = key;
        return ref _items[_count++];
    }

    private void Draw(IRenderDevice device, IReadOnlyList<CanvasRange> canvases, int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            ref readonly var item = ref _items[_keys[i].Item];
            if (item.Renderer is not { } renderer)
            {
                var range = canvases[item.Canvas];
                device.DrawCanvas(range.Canvas, range.FirstCall, range.CallCount);
                continue;
            }
            var material = item.Material!;
            if ((item.Replacement ?? material.Shader) is not { } shader)
            {
                // Adding to the set succeeds only the first time, which limits the warning to one
                // for each shader name.
                if (warnedShaders.Add(material.ShaderName))
                    EngineConsole.LogWarning($"shader {material.ShaderName} is missing; what uses it is not drawn");
                continue;
            }
            if (!shader.IsSupported) continue;
            var mainTexture = renderer.MainTextureOverride;
            for (var pass = 0; pass < shader.PassCount; pass++)
            {
                // A material's pass switches apply to its own shader; a replacement runs all of
                // its passes.
                if (item.Replacement is null && !material.IsPassEnabled(pass)) continue;
                device.DrawMesh(new MeshDraw(renderer, item.Mesh!, item.SubMesh, item.Model, material, pass, mainTexture, item.Lights, item.Replacement));
            }
        }
    }

    private static void Clear(Camera camera, Rect pixel, IRenderDevice device)
    {
        // Nothing has no case and so leaves colour and depth as they are, while Depth keeps the
        // colour.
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

    /// <summary>The camera's enabled image effects in component order, its anti-aliasing (when it has one) last.</summary>
    private List<IImageEffect> Effects(Camera camera, out PostProcessLayer? smoothing)
    {
        // A hook may draw another camera at another level; this level's list is its own.
        _effects.Clear();
        smoothing = null;
        foreach (var component in camera.SceneObject.Components)
        {
            if (component is not IImageEffect effect || component is not Behaviour { IsActiveAndEnabled: true }) continue;
            // Layers are held back from component order: the first that smooths is appended after
            // the loop, and the others are left out.
            if (component is PostProcessLayer layer)
            {
                if (layer.Smooths) smoothing ??= layer;
                continue;
            }
            _effects.Add(effect);
        }
        if (smoothing is not null) _effects.Add(smoothing);
        return _effects;
    }

    /// <summary>The projection moved by a subpixel offset on screen: clip x and y gain the offset's share of w.</summary>
    private static Matrix4x4 Jittered(Matrix4x4 p, Vector2 pixels, Rect viewport)
    {
        // With no offset, or a viewport under one pixel, the projection stays as it is, which also
        // avoids dividing by zero.
        if (pixels == Vector2.Zero || viewport.Width < 1 || viewport.Height < 1) return p;
        // Clip space is 2 wide across the viewport, so half a pixel at a width of 1000 is 0.001.
        var (x, y) = (2f * pixels.X / viewport.Width, 2f * pixels.Y / viewport.Height);
        // Adding a share of the w column survives the later division by w as a constant, so near
        // and far points shift by the same amount on screen.
        p.M11 += x * p.M14;
        p.M21 += x * p.M24;
        p.M31 += x * p.M34;
        p.M41 += x * p.M44;
        p.M12 += y * p.M14;
        p.M22 += y * p.M24;
        p.M32 += y * p.M34;
        p.M42 += y * p.M44;
        return p;
    }

    /// <summary>
    /// Passes the picture from effect to effect, each reading what the one before wrote. The list
    /// must not be empty, and the first texture is given back to the pool here, so the caller must
    /// not use it afterwards.
    /// </summary>
    private void RunEffects(Camera camera, RenderTexture? final, List<IImageEffect> effects, RenderTexture first, IRenderDevice device)
    {
        var pool = world.TemporaryTextures;
        var source = first;
        for (var i = 0; i < effects.Count; i++)
        {
            var last = i == effects.Count - 1;
            // Only the last effect writes to the final target; the others write to a pooled
            // texture of the source's size.
            var destination = last ? final : pool.Get(source.Width, source.Height);
            try
            {
                effects[i].OnRenderImage(source, destination);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
                // A failed effect is replaced by a plain copy, so the next one, or the screen,
                // still receives the picture.
                device.Blit(source, destination, null, 0);
            }
            // Released only once the effect, or the copy in its place, has finished reading it.
            pool.Release(source);
            if (last) break;
            source = destination!;
        }
        device.SetTarget(camera.TargetTexture);
    }

    private void TellAboutToDraw(SceneObject owner, Camera camera)
    {
        var components = owner.Components;
        // Walks by index and reads Count each time, since a handler may add or remove components,
        // which would break a foreach over a list.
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
        // The copy lets a handler change the components of the camera's object during the loop.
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
        // Emptied so that the list does not keep removed components alive until the next camera.
        _hooks.Clear();
    }
}
