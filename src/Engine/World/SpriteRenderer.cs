using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;

namespace Moonhost.Engine.World;

/// <summary>
/// Draws a sprite in the world: a quad the size of the sprite's rect over its pixels per unit,
/// placed by its pivot, tinted, optionally mirrored. Transparent by default, so sorting layer
/// and order decide what covers what.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private readonly Mesh _quad = new("SpriteQuad");
    private (Sprite? Sprite, Color Color, bool FlipX, bool FlipY) _built;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public override Bounds Bounds => TryGetMesh(null!, out _, out _, out var b) ? b : new Bounds(Transform.Position, Vector3.Zero);

    internal override Material DefaultMaterial => BuiltinMaterials.Sprite;

    internal override ITexture? MainTextureOverride => Sprite?.Texture;

    internal override bool TryGetMesh(Camera camera, out Mesh mesh, out Matrix4x4 model, out Bounds bounds)
    {
        mesh = _quad;
        if (Sprite is not { IsDestroyed: false } sprite)
        {
            model = default;
            bounds = default;
            return false;
        }
        Rebuild(sprite);
        model = Transform.LocalToWorldMatrix;
        bounds = _quad.Bounds.Transform(model);
        return true;
    }

    private void Rebuild(Sprite sprite)
    {
        var key = (sprite, Color, FlipX, FlipY);
        if (_built == key && _quad.VertexCount == 4) return;
        _built = key;
        var size = sprite.Rect.Size / sprite.PixelsPerUnit;
        var min = -sprite.Pivot * size;
        var max = min + size;
        if (FlipX) (min.X, max.X) = (-max.X, -min.X);
        if (FlipY) (min.Y, max.Y) = (-max.Y, -min.Y);
        var uv = sprite.UvRect;
        float u0 = uv.XMin, u1 = uv.XMax, v0 = uv.YMin, v1 = uv.YMax;
        if (FlipX) (u0, u1) = (u1, u0);
        if (FlipY) (v0, v1) = (v1, v0);
        _quad.Vertices = [new(min.X, min.Y, 0), new(max.X, min.Y, 0), new(max.X, max.Y, 0), new(min.X, max.Y, 0)];
        _quad.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        _quad.Uv = [new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1)];
        _quad.Colors = [Color, Color, Color, Color];
        // Clockwise seen from -Z, the side a camera looking along +Z sees.
        _quad.SetTriangles([0, 3, 2, 0, 2, 1], 0);
        _quad.RecalculateBounds();
    }

    protected override void OnDestroy() => Destroy(_quad);
}
