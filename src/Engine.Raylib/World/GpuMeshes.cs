/*
 * Caches uploaded geometry in each engine mesh's GpuHandle and rebuilds it on demand. TryGet
 * compares the cached revision and context generation with the current ones, and on a mismatch
 * frees what still belongs to this context and uploads every sub-mesh again. Upload picks an
 * indexed or an unrolled layout, and both copy their vertex data through Fill. Destruction comes
 * back through the ReleaseGpu hook, which ends in the same Unload.
 */
using Moonhost.Engine.World;
using EngineMesh = Moonhost.Engine.World.Mesh;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Moonhost.Engine.Raylib.World;

/// <summary>
/// Keeps engine meshes on the GPU as Raylib meshes, one per sub-mesh: uploaded when first drawn,
/// again after each change, freed when the engine mesh is destroyed. Raylib indexes with 16
/// bits, so a mesh of more vertices goes up as a plain list of triangles.
/// </summary>
internal static unsafe class GpuMeshes
{
    /// <summary>
    /// Indices 0 to 65535 fit in 16 bits, so 65536 vertices can still be indexed; one more forces
    /// the unrolled layout.
    /// </summary>
    private const int MaxIndexedVertices = ushort.MaxValue + 1;

    private sealed class Uploaded(RMesh[] parts, int revision)
    {
        public RMesh[] Parts = parts;
        public int Revision = revision;
        public readonly int Generation = GpuContext.Generation;
    }

    static GpuMeshes()
    {
        // Set in the static constructor, so the hook is in place before TryGet can store a first
        // handle.
        EngineMesh.ReleaseGpu = m =>
        {
            if (m.GpuHandle is Uploaded u && u.Generation == GpuContext.Generation) Unload(u);
        };
    }

    /// <summary>The Raylib mesh of one sub-mesh; false when it has no triangles.</summary>
    public static bool TryGet(EngineMesh mesh, int subMesh, out RMesh gpu)
    {
        if (mesh.GpuHandle is not Uploaded u || u.Revision != mesh.Revision || u.Generation != GpuContext.Generation)
        {
            // Ids of a closed window's context are gone with it; only this context's are freed.
            if (mesh.GpuHandle is Uploaded old && old.Generation == GpuContext.Generation) Unload(old);
            u = new Uploaded(Upload(mesh), mesh.Revision);
            mesh.GpuHandle = u;
        }
        // The unsigned comparison also turns away negative numbers: -1 becomes 4294967295, gpu
        // stays default and the result is false.
        gpu = (uint)subMesh < (uint)u.Parts.Length ? u.Parts[subMesh] : default;
        return gpu.VertexCount > 0;
    }

    private static RMesh[] Upload(EngineMesh mesh)
    {
        var parts = new RMesh[mesh.SubMeshCount];
        for (var s = 0; s < parts.Length; s++)
        {
            var tris = mesh.GetTriangles(s);
            // The skipped part stays default with a vertex count of 0, which TryGet reports as
            // false and Unload passes over.
            if (tris.Length == 0 || mesh.VertexCount == 0) continue;
            parts[s] = mesh.VertexCount <= MaxIndexedVertices ? Indexed(mesh, tris) : Unrolled(mesh, tris);
            RL.UploadMesh(ref parts[s], false);
        }
        return parts;
    }

    private static RMesh Indexed(EngineMesh mesh, int[] tris)
    {
        var n = mesh.VertexCount;
        var gpu = new RMesh(n, tris.Length / 3);
        Fill(ref gpu, mesh, n, i => i);
        gpu.AllocIndices();
        var indices = gpu.IndicesAs<ushort>();
        for (var i = 0; i < tris.Length; i++) indices[i] = (ushort)tris[i];
        return gpu;
    }

    private static RMesh Unrolled(EngineMesh mesh, int[] tris)
    {
        // Takes one vertex per index and no index buffer: two triangles sharing an edge go from 4
        // vertices to 6.
        var gpu = new RMesh(tris.Length, tris.Length / 3);
        Fill(ref gpu, mesh, tris.Length, i => tris[i]);
        return gpu;
    }

    /// <summary>
    /// The source function maps a GPU vertex to an engine vertex. Unrolled triangles 0 1 2, 2 3 0
    /// write engine vertex 2 into slots 2 and 3.
    /// </summary>
    private static void Fill(ref RMesh gpu, EngineMesh mesh, int count, Func<int, int> source)
    {
        var v = mesh.Vertices;
        gpu.AllocVertices();
        var positions = gpu.VerticesAs<System.Numerics.Vector3>();
        for (var i = 0; i < count; i++) positions[i] = v[source(i)];
        // An optional channel is copied only when it has one entry per vertex; otherwise it is
        // left unallocated.
        if (mesh.Normals.Length == mesh.VertexCount)
        {
            gpu.AllocNormals();
            var normals = gpu.NormalsAs<System.Numerics.Vector3>();
            for (var i = 0; i < count; i++) normals[i] = mesh.Normals[source(i)];
        }
        if (mesh.Uv.Length == mesh.VertexCount)
        {
            gpu.AllocTexCoords();
            var uv = gpu.TexCoordsAs<System.Numerics.Vector2>();
            for (var i = 0; i < count; i++) uv[i] = mesh.Uv[source(i)];
        }
        if (mesh.Uv2.Length == mesh.VertexCount)
        {
            gpu.AllocTexCoords2();
            var uv2 = gpu.TexCoords2As<System.Numerics.Vector2>();
            for (var i = 0; i < count; i++) uv2[i] = mesh.Uv2[source(i)];
        }
        if (mesh.Colors.Length == mesh.VertexCount)
        {
            gpu.AllocColors();
            var colors = gpu.ColorsAs<Raylib_cs.Color>();
            for (var i = 0; i < count; i++) colors[i] = RaylibCoordinates.ToRaylib(mesh.Colors[source(i)]);
        }
    }

    private static void Unload(Uploaded u)
    {
        foreach (var part in u.Parts)
        {
            if (part.VertexCount > 0) RL.UnloadMesh(part);
        }
        // Emptying the list keeps a second Unload of the same record from freeing its meshes
        // twice.
        u.Parts = [];
    }
}
