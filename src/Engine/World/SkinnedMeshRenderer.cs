/*
 * Bends a shared mesh into a private one, in world space, and hands that to the cameras. Both
 * Bounds and TryGetMesh go through Skin, so whichever is asked first in a frame does the work and
 * the other reuses it. Skin resolves the bones, builds one matrix per bind pose in _boneMatrices,
 * and blends these for each vertex in Weighted. The source mesh is only read.
 */
using System.Numerics;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.World;

/// <summary>
/// Draws a skinned mesh bent by its bones, on the CPU: each vertex goes through the bind pose
/// and the current placement of up to four bones, weighted. With no bones given, the bones are
/// found by the mesh's bone names below <see cref="RootBone"/> (or this object). A bone that is
/// missing or destroyed holds its vertices where this object is. The result is skinned once per
/// frame, however many cameras draw it.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private readonly Mesh _skinned = new("Skinned");
    /// <summary>
    /// Starts at -1 so that the first call to Skin finds no match and does the work.
    /// </summary>
    private int _skinnedFrame = -1;
    private int _skinnedRevision = -1;
    private Matrix4x4[] _boneMatrices = [];

    public Mesh? SharedMesh { get; set; }

    public Transform?[] Bones { get; set; } = [];

    public Transform? RootBone { get; set; }

    public override Bounds Bounds =>
        SharedMesh is { } m && Skin(m) ? _skinned.Bounds : new Bounds(Transform.Position, Vector3.Zero);

    internal override bool TryGetMesh(Camera camera, out Mesh mesh, out Matrix4x4 model, out Bounds bounds)
    {
        // Skinned vertices are already in world space, so the object's matrix must not be applied
        // again; only an unskinned mesh takes it, below.
        model = Matrix4x4.Identity;
        mesh = _skinned;
        bounds = default;
        if (SharedMesh is not { IsDestroyed: false } source || source.VertexCount == 0) return false;
        if (!source.IsSkinned)
        {
            mesh = source;
            model = Transform.LocalToWorldMatrix;
            bounds = source.Bounds.Transform(model);
            return true;
        }
        Skin(source);
        bounds = _skinned.Bounds;
        return true;
    }

    /// <summary>The bones in the order the mesh's weights count them.</summary>
    public Transform?[] ResolveBones()
    {
        // Bones set by hand win and are returned as they are; otherwise the names are searched
        // anew on each call, and a name without a match leaves null in its place.
        if (Bones.Length > 0 || SharedMesh is not { } mesh) return Bones;
        var root = RootBone ?? Transform;
        return mesh.BoneNames.Select(name => FindBelow(root, name)).ToArray();
    }

    private bool Skin(Mesh source)
    {
        if (!source.IsSkinned) return false;
        var frame = Owner?.Loop.Clock.FrameCount ?? 0;
        // A bone moved after the first call in a frame shows in the next one, unless the source's
        // revision changes.
        if (frame == _skinnedFrame && source.Revision == _skinnedRevision) return true;
        _skinnedFrame = frame;
        _skinnedRevision = source.Revision;

        var bones = ResolveBones();
        var poses = source.BindPoses;
        if (_boneMatrices.Length != poses.Length) _boneMatrices = new Matrix4x4[poses.Length];
        var fallback = Transform.LocalToWorldMatrix;
        for (var b = 0; b < poses.Length; b++)
        {
            var bone = b < bones.Length ? bones[b] : null;
            // The bind pose comes first, taking a vertex from mesh space to the bone's, then the
            // bone places it in the world: a pose moving y by -1 and a bone at y 3 bring a vertex
            // from y 1 to 0, then to 3.
            _boneMatrices[b] = bone is { IsDestroyed: false } ? poses[b] * bone.LocalToWorldMatrix : fallback;
        }

        var src = source.Vertices;
        var normals = source.Normals;
        var weights = source.BoneWeights;
        var outV = _skinned.Vertices.Length == src.Length ? _skinned.Vertices : new Vector3[src.Length];
        var outN = normals.Length == src.Length ? (_skinned.Normals.Length == src.Length ? _skinned.Normals : new Vector3[src.Length]) : [];
        for (var i = 0; i < src.Length; i++)
        {
            var w = weights[i];
            var m = Weighted(w);
            outV[i] = Vector3.Transform(src[i], m);
            if (outN.Length > 0)
            {
                var n = Vector3.TransformNormal(normals[i], m);
                // A blend of opposing bones can shrink a normal to almost nothing, and normalising
                // that would give NaN or noise, so the source normal stays.
                outN[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : normals[i];
            }
        }
        // When both counts match, outV is the array the mesh already holds, and its triangles, uvs
        // and colours stay as they are.
        if (_skinned.SubMeshCount != source.SubMeshCount || _skinned.VertexCount != src.Length)
        {
            _skinned.Vertices = outV;
            _skinned.SubMeshCount = source.SubMeshCount;
            for (var s = 0; s < source.SubMeshCount; s++) _skinned.SetTriangles(source.GetTriangles(s), s);
            _skinned.Uv = source.Uv;
            _skinned.Uv2 = source.Uv2;
            _skinned.Colors = source.Colors;
        }
        _skinned.Normals = outN;
        // Vertices written in place pass no setter, so the change has to be announced.
        _skinned.MarkChanged();
        _skinned.RecalculateBounds();
        return true;
    }

    private Matrix4x4 Weighted(in BoneWeight w)
    {
        // With weights summing to 1 the blend stays between its bones: halves of two moves, x 0
        // and x 2, give x 1.
        var m = _boneMatrices[w.Bone0] * w.Weight0;
        if (w.Weight1 > 0) m += _boneMatrices[w.Bone1] * w.Weight1;
        if (w.Weight2 > 0) m += _boneMatrices[w.Bone2] * w.Weight2;
        if (w.Weight3 > 0) m += _boneMatrices[w.Bone3] * w.Weight3;
        return m;
    }

    /// <summary>
    /// Searches depth first, starting with the root itself, so of several equal names the first in
    /// child order wins.
    /// </summary>
    private static Transform? FindBelow(Transform root, string name)
    {
        if (root.SceneObject.Name == name) return root;
        foreach (var child in root.Children)
        {
            if (FindBelow(child, name) is { } found) return found;
        }
        return null;
    }

    protected override void OnDestroy() => Destroy(_skinned);
}
