/*
 * Writes two bundles to disk, one with a picture and a material and one with a template that
 * refers to both, then checks that instances of the template get the very objects the other bundle
 * hands out. Add imports raw bytes and stores the result with its sub-assets. Both bundles must be
 * open before the template is loaded, as its references cross from one to the other.
 */
using System.Text;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Tests.Bundles;
using Moonhost.Engine.Tests.Diagnostics;
using Moonhost.Engine.Tests.Support;
using StbImageWriteSharp;

namespace Moonhost.Engine.Tests.Templates;

[Collection(ConsoleCollection.Name)]
public class BundleTemplateTests
{
    private static byte[] Png()
    {
        var ms = new MemoryStream();
        // Four by four pixels at four bytes each, 64 bytes in all.
        new ImageWriter().WritePng(new byte[4 * 4 * 4], 4, 4, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static void Add(BundleWriter writer, string address, byte[] bytes)
    {
        var imported = AssetImporter.Import(address, bytes)!;
        var entry = writer.Add(address, imported.TypeNumber, imported.Name, imported.Data, BundleCompression.Lz4);
        // The template asks for the picture as a Sprite, which is a sub-asset here, so leaving
        // these out would leave nothing for it to find.
        foreach (var s in imported.SubAssets) entry.AddSubAsset(s.Name, s.TypeNumber, s.Data);
    }

    [Fact]
    public void A_template_from_a_bundle_finds_its_assets_in_its_own_and_in_other_loaded_bundles()
    {
        TemplateComponents.Register();
        using var t = new TestLoop();
        using var dir = new TempDir();
        var art = new BundleWriter();
        Add(art, "Assets/UI/icon.png", Png());
        Add(art, "Assets/UI/look.mat", Encoding.UTF8.GetBytes("""{ "shader": "UI/Default", "textures": { "_MainTex": "Assets/UI/icon.png" } }"""));
        art.WriteFile(dir.File("art.ab"));
        var ui = new BundleWriter();
        Add(ui, "Assets/UI/panel.template", Encoding.UTF8.GetBytes("""
            object "Panel" { Panel { Icon = asset("Assets/UI/icon.png", Sprite) Look = asset("Assets/UI/look.mat", Material) } }
            """));
        ui.WriteFile(dir.File("ui.ab"), fillerLength: 20);

        var artBundle = ResourceBundle.Open(dir.File("art.ab"));
        // The filler length must match the 20 given when the file was written.
        var uiBundle = ResourceBundle.Open(dir.File("ui.ab"), 20);
        try
        {
            var template = uiBundle.LoadAsset<Template>("Assets/UI/panel.template")!;
            var a = template.Instantiate();
            var b = template.Instantiate();
            var panel = a.GetComponent<Panel>()!;
            Assert.NotNull(panel.Icon);
            Assert.Equal("icon", panel.Icon!.Name);
            // Two instances share one sprite, since assets are referenced and not copied.
            Assert.Same(panel.Icon, b.GetComponent<Panel>()!.Icon);
            Assert.Same(artBundle.LoadAsset<Texture>("Assets/UI/icon.png"), panel.Icon.Texture);
            Assert.Same(panel.Icon.Texture, panel.Look!.GetTexture("_MainTex"));
            Assert.Same(uiBundle, template.Bundle);

            var sprites = artBundle.LoadAssetWithSubAssets("Assets/UI/icon.png", typeof(Sprite));
            Assert.Equal([panel.Icon], sprites);
        }
        finally
        {
            // Runs before the using declarations end, so the bundles are unloaded before their
            // folder is disposed, even when an assertion fails.
            uiBundle.Unload(true);
            artBundle.Unload(true);
        }
    }
}
