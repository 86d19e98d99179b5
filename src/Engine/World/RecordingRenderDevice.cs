using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Rendering;

namespace Moonhost.Engine.World;

/// <summary>
/// The headless device: keeps every call as a <see cref="RenderCommand"/> of the frame it came
/// in, and remembers the colour each target was last cleared to, which is what reading its
/// pixels back gives. The calls of a frame replace those of the frame before.
/// </summary>
public sealed class RecordingRenderDevice : IRenderDevice
{
    private readonly List<RenderCommand> _commands = [];
    private readonly Dictionary<RenderTexture, Color> _cleared = [];
    private Color _screenCleared = Color.Black;
    private RenderTexture? _target;
    private RenderTexture? _depth;
    private Camera? _camera;
    private int _lastFrameEnd;
    private int _frame;

    /// <summary>Keep each blit's and draw's material values with it (off: recording allocates nothing per call).</summary>
    public bool KeepValues { get; set; }

    /// <summary>The calls of the last frame, with explicit renders made during it.</summary>
    public IReadOnlyList<RenderCommand> Commands => _commands;

    /// <summary>The meshes drawn in the last frame, in order.</summary>
    public IEnumerable<RenderCommand> Draws => _commands.Where(c => c.Kind is RenderCommandKind.DrawMesh or RenderCommandKind.DrawCanvas);

    /// <summary>Drops the last frame's calls; explicit renders since it ended (in this frame's ticks) stay.</summary>
    public void BeginFrame(UIFrame ui)
    {
        _commands.RemoveRange(0, Math.Min(_lastFrameEnd, _commands.Count));
        _lastFrameEnd = 0;
    }

    public void EndFrame() => _lastFrameEnd = _commands.Count;

    public void SetTarget(RenderTexture? target) => SetTargets(target, null);

    public void SetTargets(RenderTexture? color, RenderTexture? depth)
    {
        _target = color;
        _depth = depth;
        Record(new RenderCommand(RenderCommandKind.SetTarget, Frame, color, Depth: depth));
    }

    public void CopyDepth(RenderTexture source, RenderTexture destination) =>
        Record(new RenderCommand(RenderCommandKind.CopyDepth, Frame, destination, Source: source));

    public void CopyColor(RenderTexture? source, Rect area, RenderTexture destination) =>
        Record(new RenderCommand(RenderCommandKind.CopyColor, Frame, destination, Source: source));

    public void Clear(Rect pixelRect, bool color, bool depth, Color background)
    {
        if (color)
        {
            if (_target is null) _screenCleared = background;
            else _cleared[_target] = background;
        }
        Record(new RenderCommand(RenderCommandKind.Clear, Frame, _target, Color: background, ClearsColor: color));
    }

    /// <summary>The projection the last camera drew with (a jittered one differs from the camera's own).</summary>
    public Matrix4x4 LastProjection { get; private set; }

    public void BeginCamera(in CameraView view, FrameLighting lighting)
    {
        LastProjection = view.Projection;
        _camera = view.Camera;
        _frame = Frame;
        Record(new RenderCommand(RenderCommandKind.BeginCamera, _frame, _target, _camera));
    }

    public void DrawMesh(in MeshDraw draw) =>
        Record(new RenderCommand(RenderCommandKind.DrawMesh, _frame, _target, _camera, draw.Renderer, draw.Material, draw.Pass, draw.SubMesh,
            Source: draw.MainTexture, Depth: _depth, Values: KeepValues ? RecordedValues.Of(draw.Material, draw.Renderer.Values) : null));

    public void EndCamera()
    {
        Record(new RenderCommand(RenderCommandKind.EndCamera, _frame, _target, _camera));
        _camera = null;
    }

    public void DrawCanvas(Canvas canvas, int firstCall, int callCount) =>
        Record(new RenderCommand(RenderCommandKind.DrawCanvas, Frame, _target, _camera, Canvas: canvas));

    public void Blit(ITexture? source, RenderTexture? destination, Material? material, int pass)
    {
        if (destination is not null && source is RenderTexture r && _cleared.TryGetValue(r, out var c)) _cleared[destination] = c;
        Record(new RenderCommand(RenderCommandKind.Blit, Frame, destination, Material: material, Pass: pass, Source: source,
            Values: KeepValues && material is not null ? RecordedValues.Of(material, null) : null));
    }

    public void ReadPixels(RenderTexture? source, Rect area, Texture destination, int destX, int destY)
    {
        var color = source is null ? _screenCleared : _cleared.GetValueOrDefault(source, Color.Clear);
        var px = new byte[4];
        px[0] = ToByte(color.R);
        px[1] = ToByte(color.G);
        px[2] = ToByte(color.B);
        px[3] = ToByte(color.A);
        // Only what lands in the destination is written, so a huge area costs no more than the texture.
        var width = Math.Clamp(Whole(area.Width), 0, destination.Width);
        var height = Math.Clamp(Whole(area.Height), 0, destination.Height);
        var row = new byte[width * 4];
        for (var i = 0; i < width; i++) px.CopyTo(row, i * 4);
        for (var y = 0; y < height; y++) destination.WriteRow(destX, destY + y, row);
        Record(new RenderCommand(RenderCommandKind.ReadPixels, Frame, source));
    }

    private static int Whole(float v) => float.IsFinite(v) ? (int)Math.Clamp(v, 0f, int.MaxValue) : 0;

    private static int Frame => EngineLoop.CurrentOrNull?.Clock.FrameCount ?? 0;

    private void Record(RenderCommand command) => _commands.Add(command);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);
}
