/*
 * Draws a polyline as a flat ribbon that is rebuilt for each camera asking for it. TryGetMesh
 * calls Build, which places two vertices per point in world space, so the model matrix is the
 * identity even for points kept in object space. All cameras share the one mesh, _strip, so its
 * contents fit only the camera of the latest call.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.World;

/// <summary>
/// A line through points as a strip that turns to face each camera, its width and colour going
/// from the start values to the end values along it. Points are in world space, or in the
/// object's space when <see cref="UseWorldSpace"/> is off; <see cref="Loop"/> closes the line.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly Mesh _strip = new("LineStrip");
    private Vector3[] _positions = [];

    public Vector3[] Positions
    {
        get => _positions;
        // Keeps the caller's array itself, so later changes to its elements move the line;
        // SetPositions takes a copy instead.
        set => _positions = value ?? [];
    }

    [TemplateIgnore]
    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            // A different length makes a new array, which an earlier caller's reference no longer
            // reaches; added points are zero vectors and a shorter length drops the last ones.
            var resized = _positions;
            Array.Resize(ref resized, value);
            _positions = resized;
        }
    }

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public bool UseWorldSpace { get; set; } = true;

    public bool Loop { get; set; }

    public override Bounds Bounds
    {
        get
        {
            if (_positions.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            // Starts from the first point rather than an empty box, which would pull in the world
            // origin.
            var b = new Bounds(WorldPoint(0), Vector3.Zero);
            for (var i = 1; i < _positions.Length; i++) b = b.Encapsulate(WorldPoint(i));
            // The ribbon's edges lie up to half the larger width away from the points.
            return b.Expand(MathF.Max(StartWidth, EndWidth));
        }
    }

    internal override Material DefaultMaterial => BuiltinMaterials.Line;

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(Vector3[] positions) => Positions = (Vector3[])positions.Clone();

    internal override bool TryGetMesh(Camera camera, out Mesh mesh, out Matrix4x4 model, out Bounds bounds)
    {
        mesh = _strip;
        model = Matrix4x4.Identity;
        bounds = Bounds;
        // One point has no direction to draw along; the out values are set all the same.
        if (_positions.Length < 2) return false;
        Build(camera);
        return true;
    }

    private Vector3 WorldPoint(int i) => UseWorldSpace ? _positions[i] : Transform.TransformPoint(_positions[i]);

    /// <summary>Two vertices per point, pushed apart across the line and across the view.</summary>
    private void Build(Camera camera)
    {
        // A closed line visits its first point again at the end: 4 points give 5 stops, 10
        // vertices and 24 indices.
        var count = _positions.Length + (Loop ? 1 : 0);
        // The strip is rebuilt for every camera every frame; its arrays are kept while its length is.
        var reuse = _strip.VertexCount == count * 2;
        var vertices = reuse ? _strip.Vertices : new Vector3[count * 2];
        var colors = reuse ? _strip.Colors : new Color[count * 2];
        var uv = reuse ? _strip.Uv : new Vector2[count * 2];
        var camPos = camera.Transform.Position;
        var camForward = camera.Transform.Forward;
        var total = 0f;
        // Long lines use the heap so that the point count cannot exhaust the stack.
        Span<float> lengths = count <= 256 ? stackalloc float[count] : new float[count];
        for (var i = 1; i < count; i++)
        {
            total += Vector3.Distance(WorldPoint(i % _positions.Length), WorldPoint((i - 1) % _positions.Length));
            lengths[i] = total;
        }
        for (var i = 0; i < count; i++)
        {
            var p = WorldPoint(i % _positions.Length);
            // The direction at a point runs from its previous to its next neighbour. Open ends use
            // themselves as the missing neighbour; a closed line wraps, so with 4 points stops 0
            // and 4 both use points 3 and 1 and the seam meets.
            var prev = WorldPoint(Loop ? (i - 1 + _positions.Length) % _positions.Length : Math.Max(i - 1, 0));
            var next = WorldPoint(Loop ? (i + 1) % _positions.Length : Math.Min(i + 1, _positions.Length - 1));
            var along = next - prev;
            // Coinciding neighbours give no direction, and normalizing a zero vector yields NaN.
            if (along.LengthSquared() < 1e-12f) along = Vector3.UnitX;
            // Orthographic view rays are parallel; in perspective each point has its own.
            var view = camera.Orthographic ? camForward : p - camPos;
            var side = Vector3.Cross(along, view);
            // A line running straight along the view has no sideways direction from the cross
            // product, so world Y replaces the view.
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.UnitY);
            side = Vector3.Normalize(side);
            // Share of the length, not of the point count: points at x = 0, 1, 4 put the middle
            // one at 0.25, so widths 1 to 3 give 1.5 there. If all points coincide, 0 avoids
            // dividing by zero.
            var t = total > 0 ? lengths[i] / total : 0f;
            var half = (StartWidth + (EndWidth - StartWidth) * t) * 0.5f;
            var color = Lerp(StartColor, EndColor, t);
            vertices[i * 2] = p - side * half;
            vertices[i * 2 + 1] = p + side * half;
            colors[i * 2] = colors[i * 2 + 1] = color;
            uv[i * 2] = new Vector2(t, 0);
            uv[i * 2 + 1] = new Vector2(t, 1);
        }
        if (reuse)
        {
            // The arrays were overwritten in place, so the mesh has to be told. Triangles depend
            // only on the stop count and stay valid.
            _strip.MarkChanged();
            _strip.RecalculateBounds();
            return;
        }
        var tris = new int[(count - 1) * 6];
        for (var i = 0; i < count - 1; i++)
        {
            // Each segment joins its pair of vertices to the next pair: the first gives triangles
            // 0, 1, 3 and 0, 3, 2.
            var a = i * 2;
            tris[i * 6] = a;
            tris[i * 6 + 1] = a + 1;
            tris[i * 6 + 2] = a + 3;
            tris[i * 6 + 3] = a;
            tris[i * 6 + 4] = a + 3;
            tris[i * 6 + 5] = a + 2;
        }
        _strip.Vertices = vertices;
        _strip.Colors = colors;
        _strip.Uv = uv;
        _strip.Normals = [];
        _strip.SetTriangles(tris, 0);
        _strip.RecalculateBounds();
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// The strip is created by this renderer, so it is destroyed along with it.
    /// </summary>
    protected override void OnDestroy() => Destroy(_strip);
}
