/*
 * Checks loading from a resources folder on disk: by path without extension, by asked type, and
 * without escaping the folder. The constructor writes the files and then points the static
 * BuiltinResources.Root at them; Dispose puts the former root back, so the setting does not leak
 * into other tests.
 */
using System.Text;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Tests.Bundles;
using Moonhost.Engine.Tests.Diagnostics;
using Moonhost.Engine.Tests.Support;
using Moonhost.Engine.Tests.Templates;
using StbImageWriteSharp;

namespace Moonhost.Engine.Tests.Assets;

[Collection(ConsoleCollection.Name)]
public sealed class BuiltinResourcesTests : IDisposable
{
    // The resources folder sits inside the temp dir, with a file next to it that escaping paths would reach.
    private readonly TempDir _dir = new();
    private readonly string _previous = BuiltinResources.Root;

    public BuiltinResourcesTests()
    {
        Directory.CreateDirectory(_dir.File("res/UI"));
        var ms = new MemoryStream();
        new ImageWriter().WritePng(new byte[2 * 2 * 4], 2, 2, ColorComponents.RedGreenBlueAlpha, ms);
        File.WriteAllBytes(_dir.File("res/UI/Logo.png"), ms.ToArray());
        File.WriteAllText(_dir.File("res/UI/Notes.txt"), "你好");
        File.WriteAllText(_dir.File("res/UI/Win.template"), """object "Win" { Panel { Icon = asset("UI/Logo.png", Sprite) } }""");
        File.WriteAllText(_dir.File("outside.txt"), "secret");
        BuiltinResources.Root = _dir.File("res");
    }

    [Fact]
    public void Resources_load_by_path_without_extension_as_the_asked_type()
    {
        // The template names a Panel component, so the component types are registered before it is
        // loaded.
        TemplateComponents.Register();
        using var t = new TestLoop();
        var texture = Assert.IsType<Texture>(BuiltinResources.Load("UI/Logo", typeof(Texture)));
        var sprite = Assert.IsType<Sprite>(BuiltinResources.Load("UI/Logo", typeof(Sprite)));
        Assert.Same(texture, sprite.Texture);
        // A repeated load gives the same instance, and a sprite shares the texture loaded on its
        // own.
        Assert.Same(texture, BuiltinResources.Load("UI/Logo", typeof(Texture)));
        Assert.Equal("你好", Assert.IsType<TextAsset>(BuiltinResources.Load("UI/Notes", typeof(TextAsset))).Text);
        var template = Assert.IsType<Template>(BuiltinResources.Load("UI/Win", typeof(Template)));
        // The asset reference inside the template resolves to the sprite loaded above, not to a
        // second copy.
        Assert.Same(sprite, template.Instantiate().GetComponent<Panel>()!.Icon);
        // A file that exists but cannot serve as the asked type gives null, just like a missing
        // one.
        Assert.Null(BuiltinResources.Load("UI/Notes", typeof(Texture)));
        Assert.Null(BuiltinResources.Load("UI/Missing", typeof(TextAsset)));
    }

    /// <summary>
    /// Attribute arguments must be constants, so {dir} stands for the temporary folder until the
    /// test runs and makes that path absolute.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("UI/../../outside")]
    [InlineData("{dir}/outside")]
    [InlineData("")]
    public void Paths_never_leave_the_resources_folder(string path) =>
        Assert.Null(BuiltinResources.Load(path.Replace("{dir}", _dir.Path, StringComparison.Ordinal), typeof(TextAsset)));

    public void Dispose()
    {
        BuiltinResources.Root = _previous;
        _dir.Dispose();
    }
}
