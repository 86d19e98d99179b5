using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;

namespace Rendering;

/// <summary>
/// A planar reflection on a mesh: whenever a camera is about to draw the object, a disabled
/// "ReflectionCamera" under <see cref="ViewCamera"/> draws the view mirrored in the object's
/// plane, clipped at the plane, with faces culled the other way, into a half-float texture the
/// object's renderer reads as "_ReflectionTexture". Disabling lets go of the camera and the texture.
/// </summary>
public sealed class DynamicReflection : Behaviour, IRenderObjectHandler
{
    public const string TextureBufferName = "_ReflectionTexture";

    public DirectionEnum TerrainNormal = DirectionEnum.forward;
    public Camera? ViewCamera;
    public Vector2 TextureSize = new(1920, 1080);
    public MultiplyEenm TetureShrink = MultiplyEenm.doubleHalf;
    public int layerMask = -1;
    public Camera? myCamera;
    public Camera? myReflectionCamera;
    public RenderTexture? myRT;
    public bool isRendering;
    public MeshRenderer? meshRenderer;
    public PropertyBlock? mpb;

    private PassSize? _sizes;

    /// <summary>How many times the reflection was drawn, for seeing that it follows each drawing camera.</summary>
    internal int RenderCount { get; private set; }

    protected override void Awake() => meshRenderer = GetComponent<MeshRenderer>();

    public void OnWillRenderObject(Camera camera)
    {
        if (isRendering || meshRenderer is null) return;
        myCamera = camera;
        ViewCamera ??= Camera.Main ?? camera;
        if (ViewCamera is not { IsDestroyed: false } view) return;
        isRendering = true;
        var world = WorldState.Of(SceneObject.Loop);
        try
        {
            EnsureTexture();
            var reflection = EnsureCamera(view);
            var n = Normal();
            var d = -Vector3.Dot(n, Transform.Position);
            var plane = new Vector4(n, d);
            // The view of the mirrored world: reflect first, then the view camera's own.
            var worldToCamera = ReflectionMatrix(plane) * view.WorldToCameraMatrix;
            reflection.WorldToCameraMatrix = worldToCamera;
            reflection.ResetProjectionMatrix();
            reflection.ProjectionMatrix = reflection.CalculateObliqueMatrix(CameraSpacePlane(worldToCamera, plane));
            var inverted = world.InvertCulling;
            world.InvertCulling = !inverted;
            try
            {
                reflection.Render();
                RenderCount++;
            }
            finally
            {
                world.InvertCulling = inverted;
            }
            mpb ??= new PropertyBlock();
            mpb.Clear();
            mpb.SetTexture(TextureBufferName, myRT);
            meshRenderer.SetPropertyBlock(mpb);
        }
        finally
        {
            isRendering = false;
        }
    }

    /// <summary>
    /// The reflection in the plane n · x + d = 0, for row vectors (the transpose of the
    /// column-vector form, so the translation −2d·n is the last row).
    /// </summary>
    public static Matrix4x4 ReflectionMatrix(Vector4 plane)
    {
        var (x, y, z, d) = (plane.X, plane.Y, plane.Z, plane.W);
        return new Matrix4x4(
            1 - 2 * x * x, -2 * x * y, -2 * x * z, 0,
            -2 * y * x, 1 - 2 * y * y, -2 * y * z, 0,
            -2 * z * x, -2 * z * y, 1 - 2 * z * z, 0,
            -2 * d * x, -2 * d * y, -2 * d * z, 1);
    }

    /// <summary>The world plane in the camera space of <paramref name="worldToCamera"/>: transpose(inverse(M)) applied to it.</summary>
    public static Vector4 CameraSpacePlane(in Matrix4x4 worldToCamera, Vector4 plane) =>
        Matrix4x4.Invert(worldToCamera, out var inverse) ? Vector4.Transform(plane, Matrix4x4.Transpose(inverse)) : plane;

    private Vector3 Normal() => TerrainNormal switch
    {
        DirectionEnum.up => Transform.Up,
        DirectionEnum.right => Transform.Right,
        _ => Transform.Forward,
    };

    private void EnsureTexture()
    {
        if (myRT is { IsDestroyed: false }) return;
        var sizes = _sizes ??= new PassSize(nameof(DynamicReflection));
        var divisor = Math.Max(1, (int)TetureShrink);
        myRT = new RenderTexture(sizes.Divide((int)TextureSize.X, divisor), sizes.Divide((int)TextureSize.Y, divisor), 24,
            RenderTextureFormat.ARGBHalf, "ReflectionTexture");
    }

    private Camera EnsureCamera(Camera view)
    {
        if (myReflectionCamera is { IsDestroyed: false } ready) return ready;
        var holder = new SceneObject("ReflectionCamera", SceneObject.Scene);
        holder.Transform.SetParent(view.Transform, false);
        holder.Transform.LocalPosition = Vector3.Zero;
        var camera = holder.AddComponent<Camera>();
        camera.CopyFrom(view);
        camera.CullingMask = layerMask;
        camera.TargetTexture = myRT;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.AllowMSAA = false;
        camera.Enabled = false;
        myReflectionCamera = camera;
        return camera;
    }

    protected override void OnDisable()
    {
        if (myReflectionCamera is { IsDestroyed: false } c) Destroy(c.SceneObject);
        myReflectionCamera = null;
        myCamera = null;
        ViewCamera = null;
        if (myRT is { IsDestroyed: false } rt) Destroy(rt);
        myRT = null;
        meshRenderer?.SetPropertyBlock(null);
    }
}
