using System.Numerics;
using System.Runtime.InteropServices;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;

namespace Moonhost.Engine.UI.Rendering;

/// <summary>
/// One graphic as the walk of a canvas met it: everything its share of the canvas's batches is
/// made from. Two walks that meet the same graphics with the same visits draw the same batches.
/// </summary>
internal struct GraphicVisit
{
    public Graphic Graphic;
    public VertexHelper Mesh;
    public int MeshVersion;
    public Matrix4x4 World;
    public Color Tint;
    public float ColorAlpha;
    public float Alpha;
    public Rect Clip;
    public bool Clipped;
    public Vector2 Softness;
    public int Stencil;
    public UIDrawKind Kind;
    public bool ColorWrite;
    public bool Barrier;
    public Texture Texture;
    public RenderTexture? Source;
    public Material? Material;

    public readonly Rect? ClipRect => Clipped ? Clip : null;

    /// <summary>
    /// Numbers are compared bit for bit: a transform that went from 0 to -0 or holds a NaN still
    /// counts as unchanged only when the batches would come out the same.
    /// </summary>
    public static bool Same(in GraphicVisit a, in GraphicVisit b) =>
        ReferenceEquals(a.Graphic, b.Graphic) && a.MeshVersion == b.MeshVersion && a.Kind == b.Kind &&
        a.Stencil == b.Stencil && a.ColorWrite == b.ColorWrite && a.Barrier == b.Barrier && a.Clipped == b.Clipped &&
        ReferenceEquals(a.Texture, b.Texture) && ReferenceEquals(a.Source, b.Source) && ReferenceEquals(a.Material, b.Material) &&
        SameBits(a.World, b.World) && SameBits(a.Tint, b.Tint) && SameBits(a.ColorAlpha, b.ColorAlpha) &&
        SameBits(a.Alpha, b.Alpha) && SameBits(a.Clip, b.Clip) && SameBits(a.Softness, b.Softness);

    // Only for types made of floats alone, which have no padding to compare.
    private static bool SameBits<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
}
