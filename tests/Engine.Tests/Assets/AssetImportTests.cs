/*
 * Takes source files of several kinds through import, bundle storage and decoding, and checks both
 * what comes out and how broken sources are refused. RoundTrip carries the successful cases: it
 * imports the bytes, writes the result and its sub-assets to a temporary bundle, opens that bundle
 * and decodes the stored data. The failure tests call the importer directly, because the error is
 * expected before there is anything to store. Decoding a shader also changes the shared
 * ShaderRegistry, so the material test destroys its shader at the end.
 */
using System.Numerics;
using System.Text;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Scenes;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Tests.Bundles;
using Moonhost.Engine.Tests.Diagnostics;
using Moonhost.Engine.Transforms;
using StbImageWriteSharp;

namespace Moonhost.Engine.Tests.Assets;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with
/// BuiltinResourcesTests, which names the same collection.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class AssetImportTests
{
    /// <summary>
    /// Builds a black picture whose alpha tells the top row from the rest, so a test can notice if
    /// the rows get turned over.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                rgba[(y * w + x) * 4 + 3] = (byte)(y == 0 ? 255 : 128); // top row opaque
        var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Imports, stores in a real bundle, reads back and decodes, as the game would.</summary>
    private static (Asset Main, List<Asset> Subs) RoundTrip(string path, byte[] bytes, string? sheet = null)
    {
        // Import returns null for a path of a kind it does not handle, so callers must pass one
        // that it does.
        var imported = AssetImporter.Import(path, bytes, sheet)!;
        var writer = new BundleWriter();
        var entry = writer.Add(path, imported.TypeNumber, imported.Name, imported.Data, BundleCompression.Lz4);
        foreach (var s in imported.SubAssets) entry.AddSubAsset(s.Name, s.TypeNumber, s.Data);
        // Using declarations are disposed in reverse order: the reader lets go of the bundle file
        // before its folder is deleted.
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "b.ab");
        writer.WriteFile(file, fillerLength: 18);
        // The filler length must match the one given to WriteFile.
        using var reader = BundleReader.Open(file, 18);
        var stored = reader.Find(path)!;
        // The main asset is decoded first because its sub-assets are given it; this is how sprites
        // come to share the one texture instance.
        var main = AssetBlobs.Decode(stored.TypeNumber, stored.Name, reader.ReadData(stored));
        // ToList decodes the sub-assets here, while the reader is open; a lazy Select would read
        // from it after it was disposed.
        var subs = stored.SubAssets.Select(s => AssetBlobs.Decode(s.TypeNumber, s.Name, reader.ReadData(s), main: main)).ToList();
        return (main, subs);
    }

    [Fact]
    public void A_sheet_becomes_a_texture_with_its_sprites_as_sub_assets()
    {
        const string sheet = """
            { "pixelsPerUnit": 50, "sprites": [
              { "name": "a", "rect": [0, 0, 4, 4] },
              { "name": "b", "rect": [4, 0, 4, 4], "pivot": [0, 1] },
              { "name": "c", "rect": [0, 4, 8, 4], "border": [2, 1, 2, 1] } ] }
            """;
        var (main, subs) = RoundTrip("Assets/UI/icons.png", Png(8, 8), sheet);
        var texture = Assert.IsType<Texture>(main);
        Assert.Equal(("icons", 8, 8), (texture.Name, texture.Width, texture.Height));
        Assert.Equal(1f, texture.GetPixel(0, 7).A); // the top row, counted from the bottom
        var sprites = subs.Cast<Sprite>().ToList();
        Assert.Equal(["a", "b", "c"], sprites.Select(s => s.Name));
        Assert.All(sprites, s => Assert.Same(texture, s.Texture));
        Assert.Equal(new Rect(4, 0, 4, 4), sprites[1].Rect);
        Assert.Equal(new Vector2(0, 1), sprites[1].Pivot);
        // A border makes a sprite sliced, and pixelsPerUnit is set for the whole sheet, so it
        // reaches a sprite that does not mention it.
        Assert.Equal((true, new Vector4(2, 1, 2, 1), 50f), (sprites[2].IsSliced, sprites[2].Border, sprites[2].PixelsPerUnit));
        // The rect [0, 4, 8, 4] divided by the texture's 8 x 8 gives 0, 0.5, 1, 0.5.
        Assert.Equal(new Rect(0, 0.5f, 1, 0.5f), sprites[2].UvRect);
    }

    [Fact]
    public void A_picture_without_a_sheet_is_one_sprite_covering_it()
    {
        var (main, subs) = RoundTrip("Assets/UI/bg.png", Png(3, 2));
        var sprite = Assert.IsType<Sprite>(Assert.Single(subs));
        // With no sheet to name it, the sprite takes the file's name without its extension.
        Assert.Equal(("bg", new Rect(0, 0, 3, 2)), (sprite.Name, sprite.Rect));
        Assert.Same(main, sprite.Texture);
    }

    /// <summary>
    /// The cases in turn: 6 + 4 passes the width of 8; borders of 3 + 3 do not fit a width of 4; a
    /// rect lacks its fourth number; a name is used twice; a name is missing, where the message
    /// must point to the sheet file.
    /// </summary>
    [Theory]
    [InlineData("""{ "sprites": [ { "name": "a", "rect": [6, 0, 4, 4] } ] }""", "outside its 8x8 texture")]
    [InlineData("""{ "sprites": [ { "name": "a", "rect": [0, 0, 4, 4], "border": [3, 0, 3, 0] } ] }""", "border")]
    [InlineData("""{ "sprites": [ { "name": "a", "rect": [0, 0, 4] } ] }""", "expected 4 numbers")]
    [InlineData("""{ "sprites": [ { "name": "a", "rect": [0, 0, 1, 1] }, { "name": "a", "rect": [1, 1, 1, 1] } ] }""", "two sprites named a")]
    [InlineData("""{ "sprites": [ { "rect": [0, 0, 1, 1] } ] }""", "icons.png.sheet")]
    public void A_bad_sheet_fails_the_import_with_its_reason(string sheet, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AssetImporter.Import("Assets/UI/icons.png", Png(8, 8), sheet));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Materials_find_their_shader_by_name_and_report_it_missing_until_loaded()
    {
        // The colour leaves out its alpha and the vector its last two numbers; they are expected
        // to come back as 1 and as zeros.
        const string json = """
            { "shader": "Test/Glow", "floats": { "_Size": 2.5 }, "colors": { "_Color": [1, 0.5, 0] },
              "vectors": { "_Dir": [0, 1] }, "renderQueue": 3100 }
            """;
        var (main, _) = RoundTrip("Assets/Mat/glow.mat", Encoding.UTF8.GetBytes(json));
        var material = Assert.IsType<Material>(main);
        Assert.Null(material.Shader);
        Assert.True(ShaderRegistry.IsMissing("Test/Glow"));
        Assert.Equal((2.5f, new Color(1, 0.5f, 0, 1), new Vector4(0, 1, 0, 0), 3100), (material.GetFloat("_Size"), material.GetColor("_Color"), material.GetVector("_Dir"), material.RenderQueue));

        const string source = "name: Test/Glow\nqueue: 3000\n--- vertex\nvoid main() {}\n--- fragment\nvoid main() {}\n";
        var (shaderObj, _) = RoundTrip("Assets/Shaders/glow.shader", Encoding.UTF8.GetBytes(source));
        var shader = Assert.IsType<Shader>(shaderObj);
        // The material decoded earlier now finds the shader without being touched, so it looks the
        // name up again rather than keeping the first failure.
        Assert.Same(shader, material.Shader);
        // A source without a pass section counts as one pass.
        Assert.Equal((1, "void main() {}\n"), (material.PassCount, shader.FragmentSource));
        // The copy has its own values: changing its size leaves the first material at 2.5.
        var copy = new Material(material);
        copy.SetFloat("_Size", 1);
        Assert.Equal(2.5f, material.GetFloat("_Size"));
        // Destroying the shader takes its name out of the registry, which also keeps it from
        // reaching other tests.
        EngineObject.DestroyImmediate(shader);
        Assert.True(ShaderRegistry.IsMissing("Test/Glow"));
    }

    [Fact]
    public void Other_kinds_keep_their_type_and_content_through_a_bundle()
    {
        var font = Assert.IsType<Font>(RoundTrip("Assets/Fonts/tiny.ttf", TinyFont.Build()).Main);
        // The font has 1000 units to the em, with advances of 500 for A and 600 for B, so at size
        // 10 the text measures 5 + 6 = 11.
        Assert.Equal(11f, font.MeasureWidth("AB", 10f), 3);
        // The ascender of 800 and line height of 1090 units scale to 8 and 10.9.
        Assert.Equal((8f, 10.9f), (font.Ascent(10f), font.LineHeight(10f)));

        var anim = Assert.IsType<AnimationData>(RoundTrip("Assets/Anim/fade.anim", Encoding.UTF8.GetBytes("""{ "keys": [[0, 0], [1, 1]], "postWrap": "PingPong" }""")).Main);
        Assert.Equal(0.5f, anim.Evaluate(0.5f), 3);
        // PingPong runs backwards after the last key at 1, so time 1.75 mirrors to 2 - 1.75 =
        // 0.25.
        Assert.Equal(anim.Evaluate(0.25f), anim.Evaluate(1.75f), 3);

        var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone.ogg"));
        var clip = Assert.IsType<AudioClip>(RoundTrip("Assets/Sound/tone.ogg", ogg).Main);
        Assert.Equal((2, 22050, 11025L), (clip.Channels, clip.Frequency, clip.Samples));

        // 4 + 8 + 4 bytes make the 16 that Size must report.
        byte[] mp4 = [0, 0, 0, 24, .. "ftypisom"u8, 0, 0, 2, 0];
        var video = Assert.IsType<VideoClip>(RoundTrip("Assets/Video/intro.mp4", mp4).Main);
        Assert.Equal(("intro", "mp4", 16L), (video.Name, video.Format, video.Size));

        var template = Assert.IsType<Template>(RoundTrip("Assets/UI/w.template", Encoding.UTF8.GetBytes("object \"W\" { }")).Main);
        Assert.Equal("W", template.Document.Roots[0].Name);
        var scene = Assert.IsType<SceneAsset>(RoundTrip("Assets/Scenes/s.scene", Encoding.UTF8.GetBytes("object \"A\" { } object \"B\" { }")).Main);
        Assert.Equal(2, scene.Document.Roots.Count);

        // A kind the importer does not handle gives null, not an exception.
        Assert.Null(AssetImporter.Import("LuaCode/Root.lua", [1, 2, 3]));
    }

    /// <summary>
    /// The same text is given to each importer, so the extension alone decides which one must
    /// refuse it and with what message.
    /// </summary>
    [Theory]
    [InlineData("Assets/UI/bad.png", "not a PNG or JPEG")]
    [InlineData("Assets/Fonts/bad.ttf", "font unreadable")]
    [InlineData("Assets/Sound/bad.wav", "neither WAV nor Ogg")]
    [InlineData("Assets/UI/bad.template", "bad.template:1:1")]
    [InlineData("Assets/Mat/bad.mat", "bad")]
    [InlineData("Assets/Shaders/bad.shader", "expected 'key: value'")]
    public void Broken_sources_fail_the_import(string path, string message)
    {
        var e = Assert.ThrowsAny<Exception>(() => AssetImporter.Import(path, Encoding.UTF8.GetBytes("not an image")));
        // ThrowsAny accepts every exception type, so this line narrows it to the two that count as
        // a proper refusal.
        Assert.True(e is InvalidDataException or TemplateFormatException, e.GetType().Name);
        Assert.Contains(message, e.Message);
    }
}
