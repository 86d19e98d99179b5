using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Rendering;

namespace Moonhost.Engine.World;

/// <summary>
/// Draws a loop's frame through a device, in this order: canvases that draw into render
/// textures of their own, then every enabled camera from the lowest depth up (with the
/// camera-mode canvases of that camera sorted among its transparent renderers), then the
/// overlay canvases. A camera-mode canvas whose camera does not draw this frame draws into
/// that camera's target when it has one, or as an overlay.
/// </summary>
internal sealed class FrameRenderer
{
    private readonly WorldState _world;
    private readonly UIFrameBuilder _ui = new();
    private readonly List<CameraRenderer> _levels = [];
    private readonly HashSet<string> _warnedShaders = new(StringComparer.Ordinal);
    private readonly List<Camera> _cameras = [];
    private readonly Dictionary<Camera, List<CanvasRange>> _cameraCanvases = [];
    private readonly List<CanvasRange> _targetCanvases = [];
    private readonly List<CanvasRange> _overlayCanvases = [];
    private readonly HashSet<RenderTexture> _clearedTargets = [];
    private int _depth;

    public FrameRenderer(WorldState world) => _world = world;

    /// <summary>The device of backends that bring none: it records, so headless runs behave as drawn ones do.</summary>
    public RecordingRenderDevice FallbackDevice { get; } = new();

    public UIFrame UIFrame => _ui.Frame;

    public void RenderFrame(IRenderDevice device)
    {
        var loop = _world.Loop;
        var ui = _ui.Build(loop);
        device.BeginFrame(ui);
        _cameras.Clear();
        foreach (var camera in _world.Cameras)
        {
            if (!camera.IsActiveAndEnabled) continue;
            // By depth; cameras of equal depth keep the order they were enabled in.
            var at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].Depth > camera.Depth) at--;
            _cameras.Insert(at, camera);
        }
        var ordered = _cameras;
        Group(ui, ordered);

        _clearedTargets.Clear();
        foreach (var range in _targetCanvases)
        {
            var target = range.Canvas.RootCanvas.RenderTarget!;
            device.SetTarget(target);
            if (_clearedTargets.Add(target)) device.Clear(new Rect(0, 0, target.Width, target.Height), true, false, Color.Clear);
            device.DrawCanvas(range.Canvas, range.FirstCall, range.CallCount);
        }
        foreach (var camera in ordered)
        {
            try
            {
                Render(camera, _cameraCanvases.TryGetValue(camera, out var list) ? list : [], device);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
        device.SetTarget(null);
        foreach (var range in _overlayCanvases) device.DrawCanvas(range.Canvas, range.FirstCall, range.CallCount);
        device.EndFrame();
        _world.TemporaryTextures.Trim();
    }

    /// <summary>Draws one camera outside the frame's order (a script or a hook asked), with its canvases as last drawn.</summary>
    public void RenderNow(Camera camera)
    {
        var device = _world.Device;
        Render(camera, _cameraCanvases.TryGetValue(camera, out var list) ? list : [], device);
        if (_depth == 0) device.SetTarget(null);
    }

    private void Render(Camera camera, IReadOnlyList<CanvasRange> canvases, IRenderDevice device)
    {
        if (_levels.Count == _depth) _levels.Add(new CameraRenderer(_world, _warnedShaders));
        var level = _levels[_depth];
        _depth++;
        try
        {
            level.Render(camera, canvases, device);
        }
        finally
        {
            _depth--;
        }
    }

    private void Group(UIFrame ui, List<Camera> cameras)
    {
        foreach (var list in _cameraCanvases.Values) list.Clear();
        _targetCanvases.Clear();
        _overlayCanvases.Clear();
        var calls = ui.DrawCalls;
        var start = 0;
        for (var i = 1; i <= calls.Count; i++)
        {
            if (i < calls.Count && calls[i].Canvas == calls[start].Canvas) continue;
            Place(new CanvasRange(calls[start].Canvas, start, i - start), cameras);
            start = i;
        }
        // Forget cameras that are gone, so the table does not keep them alive.
        foreach (var camera in _cameraCanvases.Keys)
        {
            if (!camera.IsDestroyed) continue;
            foreach (var gone in _cameraCanvases.Keys.Where(c => c.IsDestroyed).ToList()) _cameraCanvases.Remove(gone);
            break;
        }
    }

    private void Place(CanvasRange range, List<Camera> cameras)
    {
        if (range.CallCount == 0) return;
        var root = range.Canvas.RootCanvas;
        if (root.TargetTexture is null && root.RenderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera is { } camera && cameras.Contains(camera))
        {
            if (!_cameraCanvases.TryGetValue(camera, out var list)) _cameraCanvases[camera] = list = [];
            list.Add(range);
        }
        else if (root.RenderTarget is not null)
        {
            _targetCanvases.Add(range);
        }
        else
        {
            _overlayCanvases.Add(range);
        }
    }
}
