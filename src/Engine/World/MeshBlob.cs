/*
 * Turns a mesh into one byte array and back. Encode and Decode walk the same fields in the same
 * order, and that order is the format: the bytes hold no names or offsets, so a change on one side
 * needs its match on the other. Decode pulls everything through one SpanReader, whose position
 * moves on with each read, and lends it by reference to ReadSkin for the bones. A failed check
 * ends in an InvalidDataException that names the mesh. Bounds are not stored; Decode works them
 * out again from the vertices.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.World;

/// <summary>
/// The stored form of a mesh: a magic number and version, the counts, then the arrays,
/// little-endian. Reading checks every count against the limits and the bytes at hand before
/// it allocates, and every index and number, so a damaged blob is an error, not a crash.
/// </summary>
public static class MeshBlob
{
    public const int MaxVertices = 1 << 20;
    /// <summary>
    /// 6,291,456, a multiple of 3, so 2,097,152 triangles. Decode holds each sub-mesh and also
    /// their sum to it.
    /// </summary>
    public const int MaxIndices = 3 << 21;
    public const int MaxSubMeshes = 256;
    public const int MaxBones = 256;
    public const int MaxBoneNameBytes = 256;

    private const uint Magic = 0x534D484D; // "MHMS"
    private const byte Version = 1;

    /// <summary>
    /// Stored as one byte that tells Decode which optional arrays follow. The values are part of
    /// the format: renumbering one would make existing blobs read wrongly.
    /// </summary>
    [Flags]
    private enum Parts : byte
    {
        None = 0,
        Normals = 1,
        Uv = 2,
        Uv2 = 4,
        Colors = 8,
        Skin = 16,
    }

    public static byte[] Encode(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var n = mesh.VertexCount;
        var parts = Parts.None;
        // An optional array is written only with exactly one entry per vertex, because no length
        // is stored for it and Decode reads n entries. An array of any other length is left out.
        if (mesh.Normals.Length == n && n > 0) parts |= Parts.Normals;
        if (mesh.Uv.Length == n && n > 0) parts |= Parts.Uv;
        if (mesh.Uv2.Length == n && n > 0) parts |= Parts.Uv2;
        if (mesh.Colors.Length == n && n > 0) parts |= Parts.Colors;
        if (mesh.IsSkinned) parts |= Parts.Skin;

        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        w.Write((byte)parts);
        w.Write(n);
        w.Write(mesh.SubMeshCount);
        // The sizes of all sub-meshes come before any array, so Decode can total the bytes it
        // needs before it allocates.
        for (var s = 0; s < mesh.SubMeshCount; s++) w.Write(mesh.GetTriangles(s).Length);
        foreach (var v in mesh.Vertices) Write(w, v);
        if (parts.HasFlag(Parts.Normals)) foreach (var v in mesh.Normals) Write(w, v);
        if (parts.HasFlag(Parts.Uv)) foreach (var v in mesh.Uv) Write(w, v);
        if (parts.HasFlag(Parts.Uv2)) foreach (var v in mesh.Uv2) Write(w, v);
        if (parts.HasFlag(Parts.Colors))
        {
            foreach (var c in mesh.Colors)
            {
                w.Write(c.R);
                w.Write(c.G);
                w.Write(c.B);
                w.Write(c.A);
            }
        }
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            foreach (var i in mesh.GetTriangles(s)) w.Write(i);
        }
        if (parts.HasFlag(Parts.Skin))
        {
            w.Write(mesh.BindPoses.Length);
            foreach (var m in mesh.BindPoses)
            {
                for (var r = 0; r < 4; r++)
                {
                    for (var c = 0; c < 4; c++) w.Write(m[r, c]);
                }
            }
            w.Write(mesh.BoneNames.Length);
            foreach (var name in mesh.BoneNames)
            {
                var bytes = Encoding.UTF8.GetBytes(name);
                // Writing a byte array adds no length of its own, so the count goes first; it is
                // in bytes, not characters.
                w.Write(bytes.Length);
                w.Write(bytes);
            }
            foreach (var b in mesh.BoneWeights)
            {
                w.Write(b.Bone0); w.Write(b.Weight0);
                w.Write(b.Bone1); w.Write(b.Weight1);
                w.Write(b.Bone2); w.Write(b.Weight2);
                w.Write(b.Bone3); w.Write(b.Weight3);
            }
        }
        w.Flush();
        return stream.ToArray();
    }

    /// <exception cref="InvalidDataException">The blob is not a mesh this version reads.</exception>
    public static Mesh Decode(string name, ReadOnlySpan<byte> blob)
    {
        var r = new SpanReader(blob, name);
        if (r.UInt() != Magic) throw r.Fail("not a mesh");
        if (r.Byte() != Version) throw r.Fail("unknown mesh version");
        var parts = (Parts)r.Byte();
        var n = r.Count(MaxVertices, "vertices");
        var subCount = r.Count(MaxSubMeshes, "sub-meshes");
        if (subCount < 1) throw r.Fail("a mesh has at least one sub-mesh");
        var subSizes = new int[subCount];
        long indices = 0;
        for (var s = 0; s < subCount; s++)
        {
            subSizes[s] = r.Count(MaxIndices, "indices");
            if (subSizes[s] % 3 != 0) throw r.Fail("a sub-mesh's indices come in threes");
            indices += subSizes[s];
        }
        // Each size passed on its own, but two sub-meshes of 6,000,000 indices would still exceed
        // the limit together.
        if (indices > MaxIndices) throw r.Fail("too many indices");
        var perVertex = 12 + (parts.HasFlag(Parts.Normals) ? 12 : 0) + (parts.HasFlag(Parts.Uv) ? 8 : 0) +
                        (parts.HasFlag(Parts.Uv2) ? 8 : 0) + (parts.HasFlag(Parts.Colors) ? 16 : 0);
        // With normals and one texture set a vertex takes 12 + 12 + 8 = 32 bytes, so 4 vertices
        // and 6 indices need 4 * 32 + 6 * 4 = 152 bytes still unread. The skin is not counted
        // here; ReadSkin checks its own.
        r.Need((long)n * perVertex + indices * 4);

        // The vertices must be set first, since SetTriangles checks the indices against them.
        var mesh = new Mesh(name) { Vertices = r.Vectors3(n) };
        if (parts.HasFlag(Parts.Normals)) mesh.Normals = r.Vectors3(n);
        if (parts.HasFlag(Parts.Uv)) mesh.Uv = r.Vectors2(n);
        if (parts.HasFlag(Parts.Uv2)) mesh.Uv2 = r.Vectors2(n);
        if (parts.HasFlag(Parts.Colors))
        {
            var colors = new Color[n];
            for (var i = 0; i < n; i++) colors[i] = new Color(r.Float(), r.Float(), r.Float(), r.Float());
            mesh.Colors = colors;
        }
        mesh.SubMeshCount = subCount;
        for (var s = 0; s < subCount; s++)
        {
            var tris = new int[subSizes[s]];
            for (var i = 0; i < tris.Length; i++)
            {
                tris[i] = r.Int();
                // SetTriangles would refuse a bad index too, but with an ArgumentException;
                // checking here keeps to the InvalidDataException callers are told of. As uint a
                // negative index becomes huge, so one comparison covers both ends.
                if ((uint)tris[i] >= (uint)n) throw r.Fail($"index {tris[i]} is outside the {n} vertices");
            }
            mesh.SetTriangles(tris, s);
        }
        if (parts.HasFlag(Parts.Skin)) ReadSkin(ref r, mesh, n);
        // The blob must be used up exactly; a leftover byte means its counts or part flags do not
        // match its content.
        if (!r.AtEnd) throw r.Fail("bytes after the mesh");
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Takes the reader by reference so that its position moves on for Decode, whose end check
    /// follows. The mesh is touched only once the whole skin has been read.
    /// </summary>
    private static void ReadSkin(ref SpanReader r, Mesh mesh, int n)
    {
        var poses = r.Count(MaxBones, "bind poses");
        // A pose is 16 floats of 4 bytes, stored row by row.
        r.Need(poses * 64L);
        var bind = new Matrix4x4[poses];
        for (var p = 0; p < poses; p++)
        {
            var m = new Matrix4x4();
            for (var row = 0; row < 4; row++)
            {
                for (var c = 0; c < 4; c++) m[row, c] = r.Float();
            }
            bind[p] = m;
        }
        var names = new string[r.Count(MaxBones, "bone names")];
        for (var i = 0; i < names.Length; i++)
        {
            var length = r.Count(MaxBoneNameBytes, "bytes of a bone name");
            names[i] = r.Text(length);
        }
        // Each vertex has four pairs of a 4-byte bone index and a 4-byte weight, 32 bytes in all.
        r.Need(n * 32L);
        var weights = new BoneWeight[n];
        for (var i = 0; i < n; i++)
        {
            // C# evaluates arguments from left to right, so the reads alternate bone and weight
            // just as Encode wrote them.
            weights[i] = new BoneWeight(r.Bone(poses), r.Float(), r.Bone(poses), r.Float(), r.Bone(poses), r.Float(), r.Bone(poses), r.Float());
        }
        mesh.BindPoses = bind;
        mesh.BoneNames = names;
        mesh.BoneWeights = weights;
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void Write(BinaryWriter w, Vector2 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
    }

    private ref struct SpanReader(ReadOnlySpan<byte> data, string name)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        public readonly bool AtEnd => _at == _data.Length;

        /// <summary>
        /// Throws unless that many bytes are left. It does not move the position, so it can be
        /// called ahead for a whole array.
        /// </summary>
        public void Need(long bytes)
        {
            if (bytes > _data.Length - _at) throw Fail("the mesh is cut short");
        }

        public byte Byte()
        {
            Need(1);
            return _data[_at++];
        }

        public uint UInt()
        {
            Need(4);
            var v = BinaryPrimitives.ReadUInt32LittleEndian(_data[_at..]);
            _at += 4;
            return v;
        }

        public int Int() => (int)UInt();

        public int Count(int max, string what)
        {
            var v = Int();
            // A stored value above int.MaxValue arrives here as a negative number and is refused
            // as well.
            if (v < 0 || v > max) throw Fail($"{v} {what} (at most {max})");
            return v;
        }

        public int Bone(int count)
        {
            var v = Int();
            // With no bind poses the limit is still 1, so index 0 is accepted and any other
            // refused.
            if ((uint)v >= (uint)Math.Max(count, 1)) throw Fail($"bone {v} of {count}");
            return v;
        }

        public float Float()
        {
            var v = BitConverter.Int32BitsToSingle(Int());
            // Refuses NaN and the infinities, which would otherwise spread into the bounds and
            // whatever is computed from the mesh.
            if (!float.IsFinite(v)) throw Fail("a number is not finite");
            return v;
        }

        public Vector3[] Vectors3(int n)
        {
            var a = new Vector3[n];
            for (var i = 0; i < n; i++) a[i] = new Vector3(Float(), Float(), Float());
            return a;
        }

        public Vector2[] Vectors2(int n)
        {
            var a = new Vector2[n];
            for (var i = 0; i < n; i++) a[i] = new Vector2(Float(), Float());
            return a;
        }

        public string Text(int length)
        {
            Need(length);
            try
            {
                // The second argument makes the decoder throw on malformed bytes instead of
                // putting replacement characters in the name.
                var s = new UTF8Encoding(false, true).GetString(_data.Slice(_at, length));
                _at += length;
                return s;
            }
            catch (DecoderFallbackException)
            {
                throw Fail("a bone name is not UTF-8");
            }
        }

        /// <summary>
        /// Returns the exception rather than throwing it, so callers write "throw" and the compiler
        /// sees that the path ends there.
        /// </summary>
        public readonly InvalidDataException Fail(string message) => new($"mesh {name}: {message}");
    }
}
