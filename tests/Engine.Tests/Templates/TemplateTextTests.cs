/*
 * Checks the text side of templates: what TemplateCompiler.Parse makes of authored text, and which
 * text it refuses with what message. One fixture, Panel, is parsed directly, compiled and read
 * back through TemplateBlob, and compiled with an address mapping, so changing it affects three
 * tests. The refusal tests each use a short text of their own and match fragments of the exception
 * message.
 */
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.Tests.Templates;

public class TemplateTextTests
{
    /// <summary>
    /// Mixes the spellings the parser accepts: fields with and without a comma between them, list
    /// items split by line breaks alone, and a method name both bare and quoted. Tests reach into
    /// it by index, so the order of fields and children matters.
    /// </summary>
    private const string Panel = """
        # a panel with a button that hides it
        object "Panel" {
          id = panel
          layer = 5
          tag = "UI"
          UIRect { AnchorMin = [0, 0] AnchorMax = [1, 1] SizeDelta = [200.5, -80] }
          Image { Sprite = asset("Assets/UI/bg.png", Sprite), Color = { r = 1, g = 0.5, b = 0, a = 1 } }
          object "Close" {
            id = close
            active = false
            Button {
              OnClick = [
                call(ref(panel, Image), SetEnabled, false)
                call(ref(close, Button), "Reset")
              ]
              Label = "关闭 \"x\"\n"
              Owner = ref(panel)
              Items = [1, 2, -3]
              Empty = null
            }
          }
        }
        """;

    [Fact]
    public void Authored_text_keeps_objects_components_and_values_in_order()
    {
        var doc = TemplateCompiler.Parse(Panel, TemplateKind.Template, "Panel");
        var panel = Assert.Single(doc.Roots);
        Assert.Equal(("Panel", "panel", 5, "UI", true), (panel.Name, panel.Id, panel.Layer, panel.Tag, panel.Active));
        Assert.Equal(["UIRect", "Image"], panel.Components.Select(c => c.TypeName));
        var size = panel.Components[0].Fields[2];
        Assert.Equal("SizeDelta", size.Name);
        Assert.Equal(TemplateValueKind.Number, size.Value.Items[0].Kind);
        // A number with a fraction is read through Number, while the whole number -80 next to it
        // is read through Integer.
        Assert.Equal(200.5, size.Value.Items[0].Number);
        Assert.Equal(-80, size.Value.Items[1].Integer);
        var sprite = panel.Components[1].Fields[0].Value;
        Assert.Equal((TemplateValueKind.Asset, "Assets/UI/bg.png", "Sprite"), (sprite.Kind, sprite.Text, sprite.TypeName));
        Assert.Equal(["r", "g", "b", "a"], panel.Components[1].Fields[1].Value.Fields.Select(f => f.Name));

        var close = Assert.Single(panel.Children);
        Assert.False(close.Active);
        var button = close.Components[0];
        var calls = button.Fields[0].Value.Items;
        Assert.Equal(2, calls.Count);
        Assert.Equal(("panel", "Image", "SetEnabled", false), (calls[0].Target!.Text, calls[0].Target!.TypeName, calls[0].Method, calls[0].Argument!.Bool));
        // A call written without a third part has a null Argument, which keeps it apart from one
        // that passes false.
        Assert.Null(calls[1].Argument);
        Assert.Equal("Reset", calls[1].Method);
        Assert.Equal("关闭 \"x\"\n", button.Fields[1].Value.Text);
        Assert.Equal(TemplateValueKind.ObjectRef, button.Fields[2].Value.Kind);
        Assert.Equal([1L, 2L, -3L], button.Fields[3].Value.Items.Select(i => i.Integer));
        Assert.Equal(TemplateValueKind.Null, button.Fields[4].Value.Kind);
    }

    [Fact]
    public void Compiled_blob_reads_back_to_the_same_document()
    {
        var doc = TemplateCompiler.Parse(Panel, TemplateKind.Template, "Panel");
        var back = TemplateBlob.Read(TemplateCompiler.Compile(Panel, TemplateKind.Template, "Panel"));
        // Both documents are compared as text. Describe leaves out the document's kind and name,
        // hence the two separate checks below.
        Assert.Equal(Describe(doc), Describe(back));
        Assert.Equal(TemplateKind.Template, back.Kind);
        Assert.Equal("Panel", back.Name);
    }

    [Fact]
    public void Address_mapping_rewrites_asset_references_only()
    {
        // The mapper puts "h:" before what it is given, so any other text passed through it would
        // show the prefix. The label is read back below to prove it did not.
        var blob = TemplateCompiler.Compile(Panel, TemplateKind.Template, "Panel", mapAssetAddress: a => "h:" + a);
        var doc = TemplateBlob.Read(blob);
        Assert.Equal([("h:Assets/UI/bg.png", "Sprite")], TemplateCompiler.AssetReferences(doc));
        Assert.Equal("关闭 \"x\"\n", doc.Roots[0].Children[0].Components[0].Fields[1].Value.Text);
    }

    [Fact]
    public void A_scene_holds_any_number_of_roots_and_a_template_exactly_one()
    {
        // Two roots suit a scene but not a template, and empty text gives a scene with no roots
        // but is refused as a template.
        const string two = """object "A" { } object "B" { }""";
        Assert.Equal(2, TemplateCompiler.Parse(two, TemplateKind.Scene, "S").Roots.Count);
        Assert.Empty(TemplateCompiler.Parse("", TemplateKind.Scene, "S").Roots);
        Assert.Throws<TemplateFormatException>(() => TemplateCompiler.Parse(two, TemplateKind.Template, "T"));
        Assert.Throws<TemplateFormatException>(() => TemplateCompiler.Parse("", TemplateKind.Template, "T"));
    }

    [Theory]
    [InlineData("object \"A\" {", "1:13", "found the end")]
    [InlineData("object \"A\" {\n  colour = 1\n}", "2:3", "unknown object attribute 'colour'")]
    [InlineData("object \"A\" {\n  Image { Sprite = asset(\"x\") }\n}", "2:29", "',' expected")]
    [InlineData("object \"A\" { Image { X = [1, 2", "1:", "value expected")]
    [InlineData("object \"A\" { Image { X = \"open } }", "1:", "unterminated text")]
    [InlineData("object \"A\" { Image { X = 1.2.3 } }", "1:", "bad number")]
    [InlineData("object \"A\" { Image { X = call(ref(a), M) } }", "1:", "a call targets a component")]
    [InlineData("object \"A\" { Image { X = \"\\q\" } }", "1:", "unknown escape")]
    [InlineData("object \"A\" { layer = 1.5 }", "1:", "integer expected")]
    public void Bad_text_names_line_column_and_what_was_expected(string text, string position, string message)
    {
        var e = Assert.Throws<TemplateFormatException>(() => TemplateCompiler.Parse(text, TemplateKind.Template, "T", "ui/t.template"));
        Assert.StartsWith("ui/t.template:" + position, e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// These texts are well formed, so it is the check of ids and references within Parse that
    /// refuses them. Component indices start at 0: with two Image components, 0 and 1 exist and 2
    /// is the first one out of range.
    /// </summary>
    [Theory]
    [InlineData("object \"A\" { id = a object \"B\" { id = a } }", "id 'a' is used by two objects")]
    [InlineData("object \"A\" { Image { Target = ref(nobody) } }", "no object with id 'nobody'")]
    [InlineData("object \"A\" { id = a Image { } Image { Target = ref(a, Image, 2) } }", "has 2 Image component(s), index 2 asked")]
    [InlineData("object \"A\" { id = a Image { E = [call(ref(a, Button), Go)] } }", "has 0 Button component(s)")]
    public void References_that_point_nowhere_are_refused(string text, string message)
    {
        var e = Assert.Throws<TemplateFormatException>(() => TemplateCompiler.Parse(text, TemplateKind.Template, "T"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Nesting_is_limited()
    {
        // The 150 opening brackets are all closed again, so depth is the only thing to complain
        // about.
        string deep = "object \"A\" { Image { X = " + new string('[', 150) + new string(']', 150) + " } }";
        var e = Assert.Throws<TemplateFormatException>(() => TemplateCompiler.Parse(deep, TemplateKind.Template, "T"));
        Assert.Contains("nested deeper than 100", e.Message);
    }

    /// <summary>
    /// Writes one line per object with its fields in order. The child count is included because a
    /// flat list of objects alone would not show a changed hierarchy. Field values take part
    /// through their ToString, so a difference that it does not print goes unnoticed.
    /// </summary>
    private static string Describe(TemplateDocument doc) => string.Join("\n", doc.AllObjects().Select(o =>
        $"{o.Name} {o.Id} {o.Active} {o.Layer} {o.Tag} {o.Children.Count} | " +
        string.Join(" | ", o.Components.Select(c => c.TypeName + ": " + string.Join(", ", c.Fields.Select(f => f.Name + "=" + f.Value))))));
}
