using System.Numerics;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.World;

/// <summary>
/// Triangles over shared vertices: positions, normals, two texture coordinate sets (the second
/// for lightmaps), colours, and for skinned meshes the bone weights, the bind poses and the
/// bone names. Triangles are split into sub-meshes, one per material. Front faces wind
/// clockwise seen from the front, as the left-handed world has it. The arrays given are the
/// mesh's own: after changing one in place, call <see cref="MarkChanged"/> so the backend
/// uploads it again.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color[] _colors = [];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    private string[] _boneNames = [];
    private readonly List<int[]> _subMeshes = [[]];

    public Mesh(string name = "Mesh")
        : base(name)
    {
    }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Empty, or one per vertex.</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set => Set(ref _normals, value);
    }

    public Vector2[] Uv
    {
        get => _uv;
        set => Set(ref _uv, value);
    }

    /// <summary>The second texture coordinate set, where lightmaps are looked up.</summary>
    public Vector2[] Uv2
    {
        get => _uv2;
        set => Set(ref _uv2, value);
    }

    public Color[] Colors
    {
        get => _colors;
        set => Set(ref _colors, value);
    }

    public BoneWeight[] BoneWeights
    {
        get => _boneWeights;
        set => Set(ref _boneWeights, value);
    }

    /// <summary>Per bone, the inverse of its placement in the mesh's space when the mesh was bound to it.</summary>
    public Matrix4x4[] BindPoses
    {
        get => _bindPoses;
        set => _bindPoses = value ?? [];
    }

    /// <summary>The names of the bones the weights count, as the content's skin file gives them.</summary>
    public string[] BoneNames
    {
        get => _boneNames;
        set => _boneNames = value ?? [];
    }

    public int VertexCount => _vertices.Length;

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add([]);
            MarkChanged();
        }
    }

    /// <summary>The box around the vertices in the mesh's own space.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Counts changes, so the backend knows when to upload again.</summary>
    public int Revision { get; private set; }

    public bool IsSkinned => _boneWeights.Length == _vertices.Length && _vertices.Length > 0 && _bindPoses.Length > 0;

    internal object? GpuHandle { get; set; }

    /// <summary>Called by the window backend's release hook when the mesh goes away.</summary>
    internal static Action<Mesh>? ReleaseGpu { get; set; }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>All triangles of every sub-mesh.</summary>
    public int[] Triangles => _subMeshes.Count == 1 ? _subMeshes[0] : _subMeshes.SelectMany(s => s).ToArray();

    /// <exception cref="ArgumentException">An index is outside the vertices or the count is not a multiple of 3.</exception>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangles come in threes", nameof(triangles));
        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"index {i} is outside the {_vertices.Length} vertices", nameof(triangles));
        }
        if (subMesh >= _subMeshes.Count) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = triangles;
        MarkChanged();
    }

    public void MarkChanged() => Revision++;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles, weighted by their area, facing the front side.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = _vertices[tris[i]];
                var n = Vector3.Cross(_vertices[tris[i + 1]] - a, _vertices[tris[i + 2]] - a);
                normals[tris[i]] += n;
                normals[tris[i + 1]] += n;
                normals[tris[i + 2]] += n;
            }
        }
        for (var i = 0; i < normals.Length; i++)
        {
            var length = normals[i].Length();
            normals[i] = length > 1e-12f ? normals[i] / length : Vector3.UnitY;
        }
        Normals = normals;
    }

    protected override void OnDestroyed()
    {
        if (GpuHandle is not null) ReleaseGpu?.Invoke(this);
        GpuHandle = null;
    }

    private void Set<T>(ref T[] field, T[]? value)
    {
        field = value ?? [];
        MarkChanged();
    }
}
