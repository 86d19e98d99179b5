using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Rendering;

/// <summary>
/// Casts its material onto the opaque renderers inside its box (orthographic) or cone, as an
/// extra pass drawn on each of them after the camera's opaque geometry. The pass reads where it
/// lands through the global matrix <see cref="MatrixName"/> (world to the projector's clip space).
/// </summary>
public sealed class Projector : Behaviour
{
    public const string MatrixName = "u_projectorMatrix";

    public Material? Material { get; set; }

    public bool Orthographic { get; set; }

    public float OrthographicSize { get; set; } = 10f;

    public float FieldOfView { get; set; } = 60f;

    public float AspectRatio { get; set; } = 1f;

    public float NearClipPlane { get; set; } = 0.1f;

    public float FarClipPlane { get; set; } = 100f;

    /// <summary>The layers it does not project onto, one bit per layer.</summary>
    public int IgnoreLayers { get; set; }

    /// <summary>World to the projector's clip space (row vectors, depth -1..1).</summary>
    public Matrix4x4 ViewProjectionMatrix
    {
        get
        {
            var t = Transform;
            var placement = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            if (!Matrix4x4.Invert(placement, out var view)) view = Matrix4x4.Identity;
            var near = MathF.Max(NearClipPlane, 1e-5f);
            var far = MathF.Max(FarClipPlane, near + 1e-4f);
            var aspect = AspectRatio > 0 && float.IsFinite(AspectRatio) ? AspectRatio : 1f;
            var projection = Orthographic
                ? World.Projection.Orthographic(MathF.Max(OrthographicSize, 1e-6f), aspect, near, far)
                : World.Projection.Perspective(Math.Clamp(FieldOfView, 1e-3f, 179f), aspect, near, far);
            return view * projection;
        }
    }

    protected override void OnEnable() => WorldState.For(this)?.Projectors.Add(this);

    protected override void OnDisable() => WorldState.For(this)?.Projectors.Remove(this);
}
