/*
 * Runs meshes and layer names through the content build and reads the results back with the
 * engine's own loaders. One test opens the built bundle and the layer settings, then builds again
 * after deleting the layer file. The other feeds the build one broken file at a time and checks
 * the start of the ContentBuildException message.
 */
using Moonhost.Content.Build;
using Moonhost.Engine;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.World;

namespace Moonhost.Content.Tests;

/// <summary>Meshes and layer names go through the build, which refuses broken ones naming the file and the line.</summary>
public sealed class WorldContentTests
{
    private const string Config = """
        { "res": [ { "path": "Models", "category": "dir", "ext": ["*.obj"], "bundle": "models" } ] }
        """;

    /// <summary>
    /// Three positions, three texture coordinates and one face whose corners pair them as
    /// position/coordinate, counted from 1.
    /// </summary>
    private const string Triangle = "v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 0 1\nf 1/1 2/2 3/3\n";

    [Fact]
    public void An_obj_becomes_a_mesh_in_its_bundle_and_the_layer_names_go_beside_the_bundles()
    {
        // Both meshes hold the same triangle; only bent.obj has a skin file, with one weight list
        // for each of its three vertices.
        using var project = new ContentProject(Config)
            .Write("Models/tri.obj", Triangle)
            .Write("Models/bent.obj", Triangle)
            .Write("Models/bent.obj.skin", """{ "bones": ["root"], "weights": [[[0, 1]], [[0, 1]], [[0, 1]]] }""")
            .Write("Layers.json", """{ "layers": { "8": "BattleGround" } }""");

        ContentBuilder.Build(new BuildOptions(project.Root, project.Out));

        // The bundle's content is read from an offset that BundleNaming derives from the file
        // name, so the name passed there must match the file opened.
        var bundle = ResourceBundle.LoadFromFile(Path.Combine(project.Out, "ab", "models.ab"), (ulong)BundleNaming.LoadOffset("models.ab"))!;
        try
        {
            var mesh = Assert.IsType<Mesh>(bundle.LoadAsset("Models/tri.obj", typeof(Mesh)));
            Assert.Equal((3, 3, 3), (mesh.VertexCount, mesh.GetTriangles(0).Length, mesh.Uv.Length));
            // The skin beside a mesh is read with it.
            var bent = Assert.IsType<Mesh>(bundle.LoadAsset("Models/bent.obj", typeof(Mesh)));
            Assert.Equal(["root"], bent.BoneNames);
        }
        finally
        {
            // Unloading happens even when an assertion fails, and comes before the second build
            // writes to the same output folder.
            bundle.Unload(true);
        }
        Assert.Equal(8, LayerSettings.LoadFrom(project.Out).NameToLayer("BattleGround"));

        // Without a layer file in the project, no stale copy stays in the output.
        File.Delete(Path.Combine(project.Root, "Layers.json"));
        ContentBuilder.Build(new BuildOptions(project.Root, project.Out));
        Assert.False(File.Exists(Path.Combine(project.Out, LayerSettings.FileName)));
    }

    [Theory]
    [InlineData("Models/bad.obj", "v 0 0 0\nv 1 0 0\nf 1 2 7\n", "Models/bad.obj: line 3: position 7 is not defined")]
    [InlineData("Layers.json", "{\n  \"layers\": { \"5\": \"NotUI\" }\n}", "Layers.json:2: layer 5 is \"UI\" and cannot be renamed")]
    [InlineData("Layers.json", "{\n  \"layers\": { \"8\": \"a\" \n", "Layers.json:3: ")]
    public void A_broken_mesh_or_layer_file_fails_the_build_naming_the_file_and_line(string file, string text, string message)
    {
        // The good triangle is there in each case, so the failure comes from the file written
        // last.
        using var project = new ContentProject(Config).Write("Models/tri.obj", Triangle).Write(file, text);

        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(new BuildOptions(project.Root, project.Out)));

        Assert.StartsWith(message, error.Message);
    }
}
