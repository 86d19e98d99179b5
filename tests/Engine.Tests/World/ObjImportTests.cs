/*
 * Checks the import of OBJ text into meshes, with or without a JSON skin, and the binary form that
 * MeshBlob writes and reads back. One small square serves as the good input for the import, skin,
 * round-trip and damage tests. Bad input must end in an InvalidDataException: the importer's OBJ
 * errors begin with the line number, and the blob decoder's begin with the mesh name.
 */
using System.Numerics;
using System.Text;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Tests.World;

public sealed class ObjImportTests
{
    // A unit square in the XY plane facing +Z in OBJ's right-handed space (counter-clockwise from +Z),
    // with a triangle of a second material behind it.
    private const string Square = """
        # square
        o square
        v 0 0 0
        v 1 0 0
        v 1 1 0
        v 0 1 0
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        vt2 0 0
        vt2 0.5 0
        vt2 0.5 0.5
        vt2 0 0.5
        vn 0 0 1
        usemtl front
        f 1/1/1 2/2/1 3/3/1 4/4/1
        usemtl back
        f -4/1/1 -2/3/1 -3/2/1
        """;

    [Fact]
    public void Obj_faces_become_left_handed_triangles_per_material_with_both_texture_sets()
    {
        var mesh = ObjImporter.Import("square", Encoding.UTF8.GetBytes(Square));

        // Each usemtl starts a submesh. The four-cornered face is split into two triangles, hence
        // 6 indices, and the face with negative, counted-from-the-end positions stays one
        // triangle.
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(6, mesh.GetTriangles(0).Length);
        Assert.Equal(3, mesh.GetTriangles(1).Length);
        // X is mirrored, so the square lies at x 0..-1.
        Assert.Equal(new Vector3(-1, 1, 0), mesh.Vertices[2]);
        // The expression comes to +Z: mirroring X leaves a normal along Z unchanged.
        Assert.Equal(-Vector3.UnitZ * -1, mesh.Normals[0]);
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.Uv2[2]);
        Assert.Equal(new Vector2(1, 1), mesh.Uv[2]);
        // It faced +Z; mirrored it still faces +Z, so its triangles' fronts point that way.
        var t = mesh.GetTriangles(0);
        // Mirroring X alone would turn the triangles round. In file order the first corners become
        // (0, 0), (-1, 0), (-1, 1), whose cross product has Z = -1, so the importer has to reverse
        // the corner order for this to come out positive.
        var front = Vector3.Cross(mesh.Vertices[t[1]] - mesh.Vertices[t[0]], mesh.Vertices[t[2]] - mesh.Vertices[t[0]]);
        Assert.True(front.Z > 0, $"front face points {front}");
        Assert.Equal(Bounds.FromMinMax(new Vector3(-1, 0, 0), new Vector3(0, 1, 0)), mesh.Bounds);

        // Encoding and decoding must give back equal data, including the second texture set and
        // the second submesh.
        var back = MeshBlob.Decode("square", MeshBlob.Encode(mesh));
        Assert.Equal(mesh.Vertices, back.Vertices);
        Assert.Equal(mesh.Uv2, back.Uv2);
        Assert.Equal(mesh.GetTriangles(1), back.GetTriangles(1));
    }

    [Theory]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2 3\n", 3, "position 3 is not defined")]
    [InlineData("v 0 0 0\nv 1 0\n", 2, "'v' needs 3 numbers")]
    [InlineData("v 0 0 0\n\n\nv a 0 0\n", 4, "'a' is not a number")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 1 1 0\nf 1 2\n", 4, "at least 3 corners")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 1 1 0\nf 1/1/1/1 2 3\n", 4, "more than three parts")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 1 1 0\nf 0 2 3\n", 4, "not a position number")]
    [InlineData("v 0 0 0\nbogus 1\n", 2, "unknown statement 'bogus'")]
    [InlineData("v 0 0 0\nv 1e39 0 0\n", 2, "not a number")]
    [InlineData("v 0 0 0\n", 1, "no faces")]
    [InlineData("vt 0 0\nvt2 0 0\nvt 1 1\nv 0 0 0\nv 1 0 0\nv 1 1 0\nf 1/1 2/2 3/1\n", 7, "vt2 lines")]
    public void A_broken_obj_is_refused_naming_the_line(string text, int line, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => ObjImporter.Import("bad", Encoding.UTF8.GetBytes(text)));
        Assert.StartsWith($"line {line}: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void An_oversized_face_or_file_is_refused_before_it_is_built()
    {
        // Each corner names position 1, the only one defined, so the references are valid and the
        // number of corners, one over the limit, is what fails.
        var corners = string.Join(' ', Enumerable.Range(1, ObjImporter.MaxCornersPerFace + 1).Select(i => "1"));
        var e = Assert.Throws<InvalidDataException>(() => ObjImporter.Import("wide", Encoding.UTF8.GetBytes("v 0 0 0\nf " + corners)));
        Assert.StartsWith("line 2: a face has at most", e.Message);
        var huge = new byte[ObjImporter.MaxBytes + 1];
        Assert.StartsWith("line 1: larger than", Assert.Throws<InvalidDataException>(() => ObjImporter.Import("huge", huge)).Message);
    }

    [Fact]
    public void A_skin_file_gives_each_vertex_the_weights_of_its_position()
    {
        // The weights list has one entry per position, in the order of the v lines, and each entry
        // is a list of bone number and weight pairs.
        const string skin = """
            { "bones": ["root", "tip"],
              "bindPoses": [[1,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1], [1,0,0,0, 0,1,0,0, 0,0,1,0, 0,-1,0,1]],
              "weights": [[[0, 1]], [[0, 1]], [[1, 3], [0, 1]], [[1, 1]]] }
            """;
        var mesh = ObjImporter.Import("square", Encoding.UTF8.GetBytes(Square), skin);

        Assert.True(mesh.IsSkinned);
        Assert.Equal(["root", "tip"], mesh.BoneNames);
        // The third position has weights 3 for bone 1 and 1 for bone 0. They are scaled to add up
        // to 1, giving 3/4 = 0.75 and 1/4 = 0.25.
        Assert.Equal(new BoneWeight(1, 0.75f, 0, 0.25f), mesh.BoneWeights[2]);
        var back = MeshBlob.Decode("square", MeshBlob.Encode(mesh));
        Assert.Equal(mesh.BoneWeights, back.BoneWeights);
        Assert.Equal(mesh.BindPoses, back.BindPoses);
        Assert.Contains("weights", Assert.Throws<InvalidDataException>(() => ObjImporter.Import("square", Encoding.UTF8.GetBytes(Square), """{ "bones": ["a"], "weights": [] }""")).Message);
    }

    [Fact]
    public void Damaged_mesh_blobs_are_refused_with_a_clear_error_and_never_crash()
    {
        var good = MeshBlob.Encode(ObjImporter.Import("square", Encoding.UTF8.GetBytes(Square)));
        // The fixed seed makes the damage the same on each run, so a failing round can be
        // repeated.
        var random = new Random(7);
        for (var round = 0; round < 2000; round++)
        {
            var bytes = (byte[])good.Clone();
            // Every fourth round cuts the blob short, down to nothing at the extreme. The others
            // overwrite 1 to 5 bytes: round 9, for instance, gives 1 + 9 % 5 = 5.
            if (round % 4 == 0) bytes = bytes[..random.Next(bytes.Length)];
            else for (var k = 0; k < 1 + round % 5; k++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            try
            {
                var mesh = MeshBlob.Decode("m", bytes);
                // Some damage still decodes, for example a changed coordinate. Such a mesh is
                // accepted, but its indices must stay within its vertices. An exception of another
                // type is not caught below and fails the test.
                Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
            }
            catch (InvalidDataException e)
            {
                Assert.StartsWith("mesh m: ", e.Message);
            }
        }
    }
}
