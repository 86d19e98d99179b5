/*
 * Checks what the skinned mesh, sprite, line and cube renderers produce: their bounds, the mesh
 * they build for a camera, the draws they cause and the materials they hold. Each test places
 * objects in a WorldFixture. Bounds and meshes are read from the renderer itself, while draws are
 * read from the backend after a Step. Expected values are worked out by hand from small round
 * numbers.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Tests.World;

public sealed class RendererTests
{
    [Fact]
    public void A_skinned_mesh_follows_its_bones_found_by_name_and_holds_still_where_a_bone_is_gone()
    {
        using var w = new WorldFixture();
        var root = w.Create("body");
        var tip = w.Create("tip");
        tip.Transform.SetParent(root.Transform, worldPositionStays: false);
        tip.Transform.LocalPosition = new Vector3(0, 2, 0);
        // The tip's bind pose undoes its resting place at (0, 2, 0), so in the resting pose each
        // vertex stays where the mesh has it. The first vertex follows body, the second follows
        // tip, and the third is shared half and half.
        var mesh = new Mesh("arm")
        {
            Vertices = [new(0, 0, 0), new(0, 2, 0), new(1, 2, 0)],
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -2, 0)],
            BoneNames = ["body", "tip"],
            BoneWeights = [new(0, 1), new(1, 1), new(1, 0.5f, 0, 0.5f)],
        };
        mesh.SetTriangles([0, 1, 2], 0);
        var skinned = root.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;

        Assert.Equal(Bounds.FromMinMax(new Vector3(0, 0, 0), new Vector3(1, 2, 0)), skinned.Bounds);
        tip.Transform.LocalPosition = new Vector3(3, 2, 0);
        w.Step();
        // The tip's vertex goes all the way to x = 3; the half-weighted one, from x = 1, half way (2.5).
        Assert.Equal(Bounds.FromMinMax(new Vector3(0, 0, 0), new Vector3(3, 2, 0)), skinned.Bounds);
        Assert.True(skinned.TryGetMesh(w.Camera, out var bent, out _, out _));
        // The tip has moved by 3 in X. Body leaves the vertex at x = 1 and the tip would take it
        // to 4, so half of each gives 0.5 + 2 = 2.5.
        Assert.Equal(new Vector3(2.5f, 2, 0), bent.Vertices[2]);
        Assert.Equal(["mesh body Default-Lit#0"], w.Draws());

        // Without its bone, a vertex stays as the mesh has it, on this object.
        EngineObject.DestroyImmediate(tip);
        w.Step();
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(1, 2, 0)), skinned.Bounds);
    }

    [Fact]
    public void A_sprite_is_a_quad_of_its_pixels_over_pixels_per_unit_placed_by_its_pivot_and_mirrored_about_it()
    {
        using var w = new WorldFixture();
        var texture = new Texture("t", 40, 20, new byte[40 * 20 * 4]);
        var renderer = w.Create("sprite").AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite("s", texture, new Rect(0, 0, 40, 20), new Vector2(0.25f, 0), pixelsPerUnit: 10);
        renderer.Transform.Position = new Vector3(1, 1, 0);

        // The sprite is 40 / 10 = 4 units wide and 2 high. Its pivot lies a quarter of the width,
        // 1 unit, from the left and on the bottom edge, so placed at (1, 1) it covers x 0 to 4 and
        // y 1 to 3.
        Assert.Equal(Bounds.FromMinMax(new Vector3(0, 1, 0), new Vector3(4, 3, 0)), renderer.Bounds);
        renderer.FlipX = true;
        // Mirrored about the pivot at x = 1, the 3 units on the right now lie on the left and the
        // 1 unit on the left lies on the right, giving x -2 to 2.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-2, 1, 0), new Vector3(2, 3, 0)), renderer.Bounds);
        w.Step();
        var draw = Assert.Single(w.Backend.Recorded.Commands, c => c.Kind == RenderCommandKind.DrawMesh);
        Assert.Same(texture, draw.Source);
        Assert.Equal(BuiltinShaders.Sprite, draw.Material!.ShaderName);
    }

    [Fact]
    public void A_line_is_a_strip_as_wide_as_asked_that_faces_the_camera()
    {
        using var w = new WorldFixture();
        var line = w.Create("line").AddComponent<LineRenderer>();
        line.Positions = [new Vector3(-2, 0, 0), new Vector3(2, 0, 0)];
        line.StartWidth = 0.2f;
        line.EndWidth = 0.6f;

        w.Step();

        Assert.Equal(["mesh line Default-Line#0"], w.Draws());
        // Looked at along +Z, the strip spreads in Y: 0.1 at the start, 0.3 at the end.
        Assert.True(line.TryGetMesh(w.Camera, out var strip, out _, out _));
        // Vertex 0 belongs to the start and vertex 3 to the end, each half a width from the line.
        // The absolute value leaves open which side a vertex is on.
        Assert.Equal(0.1f, MathF.Abs(strip.Vertices[0].Y), 4);
        Assert.Equal(0.3f, MathF.Abs(strip.Vertices[3].Y), 4);
        Assert.All(strip.Vertices, v => Assert.Equal(0f, v.Z, 4));
        // A single point has no segment to span, so the renderer draws nothing instead of failing.
        line.PositionCount = 1;
        w.Step();
        Assert.Empty(w.Draws());
    }

    [Fact]
    public void Materials_are_shared_until_asked_for_as_the_renderers_own()
    {
        using var w = new WorldFixture();
        var shared = WorldFixture.Material("shared", 2000);
        var a = w.Cube("a", Vector3.Zero, shared);
        var b = w.Cube("b", Vector3.One, shared);

        // Reading Material gives this renderer a copy of its own and puts it in place of the
        // shared one, so the colour set here does not reach the other cube. Reading SharedMaterial
        // makes no such copy.
        a.Material!.Color = new Color(1, 0, 0);

        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(new Color(1, 0, 0), a.SharedMaterial!.Color);
    }
}
