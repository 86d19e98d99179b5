using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Templates;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Effects;

/// <summary>
/// Draws the particles of the system on its object as quads facing the camera, all in one mesh,
/// so a system costs one draw per material whatever its count. The mesh's arrays are kept from
/// frame to frame and grow with the most particles seen; quads past the live count collapse to
/// a point. Particles take the texture of the material, else a soft round spot.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private static readonly Material DefaultParticle = new("Default-Particle", BuiltinShaders.Particle);
    private static readonly Lazy<Texture> SoftSpot = new(MakeSoftSpot);

    private readonly Mesh _quads = new("ParticleQuads");
    private ParticleSystem? _system;

    /// <summary>How the particles meet the UI's masks when drawn among UI.</summary>
    public ParticleMaskInteraction MaskInteraction { get; set; }

    /// <summary>The picture on each quad; none uses the material's, else a soft spot.</summary>
    public Texture? Texture { get; set; }

    [TemplateIgnore]
    public override Bounds Bounds => ComputeBounds(out var b) ? b : new Bounds(Transform.Position, Vector3.Zero);

    internal override Material DefaultMaterial => DefaultParticle;

    internal override ITexture? MainTextureOverride =>
        Texture ?? (SharedMaterial?.MainTexture is null ? SoftSpot.Value : null);

    private ParticleSystem? System => _system is { IsDestroyed: false } s ? s : _system = GetComponent<ParticleSystem>();

    internal override bool TryGetMesh(Camera camera, out Mesh mesh, out Matrix4x4 model, out Bounds bounds)
    {
        mesh = _quads;
        model = Matrix4x4.Identity;
        bounds = default;
        var system = System;
        if (system is null || system.ParticleCount == 0) return false;
        var local = system.SimulationSpace == ParticleSimulationSpace.Local;
        if (local) model = system.Transform.LocalToWorldMatrix;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        if (local && Matrix4x4.Invert(model, out var inverse))
        {
            right = Vector3.TransformNormal(right, inverse);
            up = Vector3.TransformNormal(up, inverse);
        }
        ParticleQuads.Write(_quads, system.Particles, right, up, out var localBounds);
        bounds = localBounds.Transform(model);
        return true;
    }

    private bool ComputeBounds(out Bounds bounds)
    {
        bounds = default;
        var system = System;
        if (system is null || system.ParticleCount == 0) return false;
        var p = system.Particles;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < p.Count; i++)
        {
            var half = new Vector3(p.Size[i] * 0.5f);
            min = Vector3.Min(min, p.Position[i] - half);
            max = Vector3.Max(max, p.Position[i] + half);
        }
        bounds = Bounds.FromMinMax(min, max);
        if (system.SimulationSpace == ParticleSimulationSpace.Local) bounds = bounds.Transform(system.Transform.LocalToWorldMatrix);
        return true;
    }

    private static Texture MakeSoftSpot()
    {
        const int Size = 32;
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = (x + 0.5f) / Size * 2 - 1;
                var dy = (y + 0.5f) / Size * 2 - 1;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(1 - d, 0, 1);
                var o = (y * Size + x) * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                pixels[o + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
        }
        return new Texture("ParticleSoftSpot", Size, Size, pixels);
    }

    protected override void OnDestroy() => Destroy(_quads);
}
