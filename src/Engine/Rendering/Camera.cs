using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Rendering;

/// <summary>
/// A view of the world that draws into the screen or a render texture, from the low depths to
/// the high. It sees the layers of its culling mask, within its viewport rect (0..1 of the
/// target, origin bottom-left), through a perspective or an orthographic projection.
/// Camera-mode canvases draw with the camera's transparent renderers, sorted with them.
/// Camera space looks along +Z (left-handed, Y up) and matrices take row vectors, as the
/// transforms do: clip = point · WorldToCameraMatrix · ProjectionMatrix.
/// Screen points are pixels from the bottom-left corner of the target; viewport points are
/// 0..1 of the camera's rect; the z of either is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private Matrix4x4? _customView;
    private Matrix4x4? _customProjection;
    private float? _customAspect;
    private Rect _rect = new(0, 0, 1, 1);
    private readonly List<(CameraEvent Event, CommandBuffer Buffer)> _buffers = [];

    /// <summary>Cameras draw from low depth to high.</summary>
    public float Depth { get; set; }

    /// <summary>Null draws to the screen.</summary>
    [TemplateIgnore]
    public RenderTexture? TargetTexture { get; set; }

    public Color BackgroundColor { get; set; } = Color.Black;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>The layers this camera draws, one bit per layer.</summary>
    public int CullingMask { get; set; } = -1;

    public bool Orthographic { get; set; }

    public float OrthographicSize { get; set; } = 5f;

    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool AllowHDR { get; set; } = true;

    public bool AllowMSAA { get; set; } = true;

    /// <summary>Set with <see cref="SetReplacementShader"/>: every renderer is drawn with it (see <see cref="ReplacementTag"/>).</summary>
    [TemplateIgnore]
    public Shader? ReplacementShader { get; private set; }

    /// <summary>
    /// Empty: every material is drawn with the replacement. Otherwise only materials whose
    /// shader has this tag with the value the replacement has are drawn, with the replacement.
    /// </summary>
    [TemplateIgnore]
    public string ReplacementTag { get; private set; } = "";

    /// <summary>Set with <see cref="SetTargetBuffers"/>: colour goes here and depth to <see cref="DepthBuffer"/>.</summary>
    [TemplateIgnore]
    public RenderTexture? ColorBuffer { get; private set; }

    [TemplateIgnore]
    public RenderTexture? DepthBuffer { get; private set; }

    public void SetReplacementShader(Shader shader, string tag)
    {
        ReplacementShader = shader ?? throw new ArgumentNullException(nameof(shader));
        ReplacementTag = tag ?? "";
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = "";
    }

    /// <summary>Draws colour into <paramref name="color"/> and depth into <paramref name="depth"/>, in place of <see cref="TargetTexture"/>.</summary>
    public void SetTargetBuffers(RenderTexture color, RenderTexture depth)
    {
        ArgumentNullException.ThrowIfNull(color);
        ArgumentNullException.ThrowIfNull(depth);
        ColorBuffer = color;
        DepthBuffer = depth;
    }

    /// <summary>Back to drawing into <see cref="TargetTexture"/> alone.</summary>
    public void ResetTargetBuffers()
    {
        ColorBuffer = null;
        DepthBuffer = null;
    }

    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _buffers.Add((evt, buffer));
    }

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer) => _buffers.RemoveAll(b => b.Event == evt && ReferenceEquals(b.Buffer, buffer));

    public void RemoveCommandBuffers(CameraEvent evt) => _buffers.RemoveAll(b => b.Event == evt);

    public void RemoveAllCommandBuffers() => _buffers.Clear();

    public int CommandBufferCount => _buffers.Count;

    /// <summary>The buffers attached at <paramref name="evt"/>, in the order they were added.</summary>
    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) => _buffers.Where(b => b.Event == evt).Select(b => b.Buffer).ToArray();

    internal List<(CameraEvent Event, CommandBuffer Buffer)> Buffers => _buffers;

    /// <summary>
    /// The projection that clips at <paramref name="clipPlane"/> (camera space: n.x, n.y, n.z, d
    /// with n · p + d = 0 on it and the kept side positive) instead of the near plane, the far
    /// plane tilted to fit (Lengyel's oblique frustum, in this engine's convention).
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane) => World.Projection.Oblique(ProjectionMatrix, clipPlane);

    /// <summary>The part of the target drawn into, 0..1 from the bottom-left; kept within the target.</summary>
    public Rect Rect
    {
        get => _rect;
        set
        {
            var x0 = Clamp01(value.XMin);
            var y0 = Clamp01(value.YMin);
            var x1 = Math.Max(x0, Clamp01(value.XMax));
            var y1 = Math.Max(y0, Clamp01(value.YMax));
            _rect = new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>The viewport in target pixels.</summary>
    [TemplateIgnore]
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            return new Rect(MathF.Round(_rect.X * w), MathF.Round(_rect.Y * h),
                MathF.Round(_rect.Width * w), MathF.Round(_rect.Height * h));
        }
    }

    [TemplateIgnore]
    public int PixelWidth => (int)PixelRect.Width;

    [TemplateIgnore]
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>Width over height of the viewport, unless set; setting it holds it until <see cref="ResetAspect"/>.</summary>
    [TemplateIgnore]
    public float Aspect
    {
        get
        {
            if (_customAspect is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _customAspect = value > 0 && float.IsFinite(value) ? value : null;
    }

    /// <summary>World to camera space; set, it holds until <see cref="ResetWorldToCameraMatrix"/>.</summary>
    [TemplateIgnore]
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_customView is { } custom) return custom;
            var t = Transform;
            var placement = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(placement, out var view) ? view : Matrix4x4.Identity;
        }
        set => _customView = value;
    }

    [TemplateIgnore]
    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.Invert(WorldToCameraMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>Camera to clip space; set, it holds until <see cref="ResetProjectionMatrix"/>.</summary>
    [TemplateIgnore]
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (_customProjection is { } custom) return custom;
            var near = MathF.Max(NearClipPlane, 1e-5f);
            var far = MathF.Max(FarClipPlane, near + 1e-4f);
            return Orthographic
                ? World.Projection.Orthographic(MathF.Max(OrthographicSize, 1e-6f), Aspect, near, far)
                : World.Projection.Perspective(Math.Clamp(FieldOfView, 1e-3f, 179f), Aspect, near, far);
        }
        set => _customProjection = value;
    }

    [TemplateIgnore]
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The first enabled camera tagged "MainCamera" in the current loop, or null.</summary>
    public static Camera? Main
    {
        get
        {
            if (EngineLoop.CurrentOrNull is not { } loop) return null;
            foreach (var camera in WorldState.Of(loop).Cameras)
            {
                if (camera.SceneObject.Tag == MainCameraTag) return camera;
            }
            return null;
        }
    }

    /// <summary>The camera being drawn right now (inside render hooks), or null.</summary>
    public static Camera? Current => EngineLoop.CurrentOrNull is { } loop ? WorldState.Of(loop).CurrentCamera : null;

    /// <summary>The enabled cameras of the current loop, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras =>
        EngineLoop.CurrentOrNull is { } loop ? WorldState.Of(loop).Cameras : [];

    public void ResetWorldToCameraMatrix() => _customView = null;

    public void ResetProjectionMatrix() => _customProjection = null;

    public void ResetAspect() => _customAspect = null;

    /// <summary>Draws this camera now, also when it is disabled, through the loop's backend.</summary>
    public void Render()
    {
        if (IsDestroyed || Owner is not { } owner) return;
        WorldState.Of(owner.Loop).Renderer.RenderNow(this);
    }

    /// <summary>Takes every setting of <paramref name="other"/>, its placement and its layer.</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Depth = other.Depth;
        TargetTexture = other.TargetTexture;
        BackgroundColor = other.BackgroundColor;
        ClearFlags = other.ClearFlags;
        CullingMask = other.CullingMask;
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        FieldOfView = other.FieldOfView;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        AllowHDR = other.AllowHDR;
        AllowMSAA = other.AllowMSAA;
        _rect = other._rect;
        _customAspect = other._customAspect;
        _customView = other._customView;
        _customProjection = other._customProjection;
        Transform.Position = other.Transform.Position;
        Transform.Rotation = other.Transform.Rotation;
        SceneObject.Layer = other.SceneObject.Layer;
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var clip = World.Projection.ToClip(position, ViewProjectionMatrix);
        var depth = Vector3.Transform(position, WorldToCameraMatrix).Z;
        var w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, depth);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    /// <summary>The world point at the viewport position, <c>z</c> in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var (near, far) = ViewportSegmentInCamera(new Vector2(position.X, position.Y));
        var span = far.Z - near.Z;
        var t = MathF.Abs(span) > 1e-12f ? (position.Z - near.Z) / span : 0f;
        var local = Vector3.Lerp(near, far, t);
        return Vector3.Transform(local, CameraToWorldMatrix);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3(
            r.Width > 0 ? (position.X - r.X) / r.Width : 0f,
            r.Height > 0 ? (position.Y - r.Y) / r.Height : 0f,
            position.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3(r.X + position.X * r.Width, r.Y + position.Y * r.Height, position.Z);
    }

    /// <summary>The ray from the near plane through the screen point (its z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ScreenPointToRay(Vector2 position) => ScreenPointToRay(new Vector3(position, 0f));

    public Ray ViewportPointToRay(Vector3 position)
    {
        var (near, far) = ViewportSegmentInCamera(new Vector2(position.X, position.Y));
        var toWorld = CameraToWorldMatrix;
        var from = Vector3.Transform(near, toWorld);
        var to = Vector3.Transform(far, toWorld);
        return new Ray(from, to - from);
    }

    /// <summary>Where the viewport position meets the near and the far plane, in camera space.</summary>
    private (Vector3 Near, Vector3 Far) ViewportSegmentInCamera(Vector2 viewport)
    {
        if (!Matrix4x4.Invert(ProjectionMatrix, out var inverse)) return (Vector3.Zero, Vector3.UnitZ);
        var x = viewport.X * 2f - 1f;
        var y = viewport.Y * 2f - 1f;
        return (World.Projection.FromDevice(new Vector3(x, y, -1f), inverse), World.Projection.FromDevice(new Vector3(x, y, 1f), inverse));
    }

    private (int Width, int Height) TargetSize =>
        ColorBuffer is { } cb ? (cb.Width, cb.Height) : TargetTexture is { } t ? (t.Width, t.Height) : Owner is { } o ? (o.Loop.Screen.Width, o.Loop.Screen.Height) : (1, 1);

    protected override void OnEnable() => WorldState.For(this)?.Cameras.Add(this);

    protected override void OnDisable() => WorldState.For(this)?.Cameras.Remove(this);

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
