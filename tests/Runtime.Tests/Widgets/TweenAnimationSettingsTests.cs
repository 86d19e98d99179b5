/*
 * Follows entry-animation settings from JSON text to a live component. MotionAssets compiles the
 * text, a bundle stores it beside the curve and the row template, and the instantiated row must
 * hold the same values. The other tests call the compiler and the blob reader directly, with
 * malformed text or with cut and altered bytes, and expect a FormatException. The bundle test and
 * the blob test both read Settings, so a new duration there has to be changed in both.
 */
using System.Numerics;
using System.Text;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Templates;
using Moonhost.Runtime.Tests.Core;
using Script.UI.Component;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>Entry-animation settings authored as text, compiled as the content build compiles them, and read back.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TweenAnimationSettingsTests
{
    /// <summary>
    /// Leaves useLocalMove out on purpose: the read-back expects false for it, which shows what an
    /// absent key becomes.
    /// </summary>
    private const string Settings = """
        { "useScale": true, "startScale": [0.5, 0.5, 1], "scaleEase": 0, "scaleCurve": "UI/Curves/pop.anim",
          "useFade": true, "startAlpha": 0.25, "fadeEase": 6, "duration": 0.4, "delaySeconds": 0.1, "NotAutoKill": true }
        """;

    private static void Add(BundleWriter writer, string address, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // MotionAssets returns null for an address it does not handle, and the general importer
        // then takes it.
        var imported = MotionAssets.Import(address, bytes) ?? AssetImporter.Import(address, bytes)!;
        writer.Add(address, imported.TypeNumber, imported.Name, imported.Data, BundleCompression.Lz4);
    }

    [Fact]
    public void A_row_template_takes_its_entry_animation_from_compiled_settings_with_their_curve()
    {
        TestEngine.Reset();
        var dir = Directory.CreateTempSubdirectory("moonhost-tweenanim-").FullName;
        try
        {
            var writer = new BundleWriter();
            Add(writer, "UI/Curves/pop.anim", """{ "keys": [[0, 0], [1, 1.2]] }""");
            Add(writer, "UI/Rows/entry.tweenanim", Settings);
            Add(writer, "UI/Rows/row.template", """
                object "Row" {
                  id = row
                  UIRect { }
                  CanvasGroup { }
                  TweenAnimation { _scriptable = asset("UI/Rows/entry.tweenanim", TweenAnimationScriptable) content = ref(row, UIRect) }
                }
                """);
            var path = Path.Combine(dir, "rows.ab");
            writer.WriteFile(path);

            var animation = TestEngine.RunOnLoop(() =>
            {
                // Component types are registered before the template that names TweenAnimation is
                // loaded and instantiated.
                global::Core.RuntimeComponents.RegisterAll();
                var bundle = ResourceBundle.Open(path);
                var row = bundle.LoadAsset<Template>("UI/Rows/row.template")!.Instantiate();
                return row.GetComponent<TweenAnimation>()!;
            });
            Assert.True(animation.useScale);
            Assert.Equal(new Vector3(0.5f, 0.5f, 1), animation.startScale);
            // The last key of pop.anim is (1, 1.2), so 1.2 at time 1 shows that the address in
            // scaleCurve led to the curve in this bundle.
            Assert.Equal(1.2f, animation.scaleCurve!.Evaluate(1), 3);
            Assert.Equal((true, 0.25f, 6), (animation.useFade, animation.startAlpha, animation.fadeEase));
            Assert.Equal((0.4f, 0.1f, true, false), (animation.duration, animation.delaySeconds, animation.NotAutoKill, animation.useLocalMove));
        }
        finally
        {
            // The bundle is unloaded before its directory goes, because an open file can block the
            // delete on some platforms.
            TestEngine.RunOnLoop(() => ResourceBundle.UnloadAll(true));
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// In order: an array at the root, a vector of two numbers instead of three, text for a number,
    /// a number for a boolean, an unknown key, and a missing closing brace.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("""{ "startScale": [1, 2] }""")]
    [InlineData("""{ "duration": "long" }""")]
    [InlineData("""{ "useFade": 1 }""")]
    [InlineData("""{ "speed": 2 }""")]
    [InlineData("""{ "useScale": true""")]
    public void Malformed_settings_fail_the_build_naming_the_file(string text)
    {
        var e = Assert.Throws<FormatException>(() => MotionAssets.Import("UI/Rows/bad.tweenanim", Encoding.UTF8.GetBytes(text)));
        Assert.Contains("'bad'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_cut_or_damaged_blob_is_a_format_error_never_a_crash()
    {
        var blob = TweenPresetData.Compile("entry", Settings);
        Assert.Equal(0.4f, TweenPresetData.FromBlob(blob).Duration);
        // Tries each proper prefix, from empty to one byte short. The whole blob was read just
        // above, so a failure here comes from the cut alone.
        for (int length = 0; length < blob.Length; length++)
        {
            Assert.Throws<FormatException>(() => TweenPresetData.FromBlob(blob.AsSpan(0, length)));
        }

        var huge = (byte[])blob.Clone();
        // The first curve address length (after version, use, start and ease) claims 65,535 bytes.
        huge[1 + 1 + 12 + 4] = 0xFF;
        // The length sits at offsets 18 and 19, and two 0xFF bytes make 65,535 in either byte
        // order. The reader has to compare that with the bytes left before it slices.
        huge[1 + 1 + 12 + 4 + 1] = 0xFF;
        Assert.Throws<FormatException>(() => TweenPresetData.FromBlob(huge));
    }
}
