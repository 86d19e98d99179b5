/*
 * Checks how layer and sorting layer names are read from JSON, both by calling LayerSettings.Parse
 * directly and through a loop that finds the file in its content directory. Parse throws
 * InvalidDataException with the file name and line, whereas a loop logs the same kind of message
 * as an error and carries on with the built-in names. The loop test therefore listens to the
 * engine console instead of expecting an exception.
 */
using System.Text;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Tests.Support;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Tests.World;

public sealed class LayerSettingsTests
{
    [Fact]
    public void Layers_and_sorting_layers_come_from_the_file_with_the_built_in_ones_kept()
    {
        var settings = LayerSettings.Parse("""
            {
              // The sample's own layers.
              "layers": { "4": "Water", "8": "BattleGround", "9": "ch" },
              "sortingLayers": ["Background", "Default", { "name": "Effects", "id": 7 }, "Top"]
            }
            """u8, "Layers.json");

        // Default and UI keep their numbers 0 and 5 although the file does not mention them. An
        // unknown name and an empty one both give -1.
        Assert.Equal((0, 5, 8, 9, 4, -1, -1), (settings.NameToLayer("Default"), settings.NameToLayer("UI"), settings.NameToLayer("BattleGround"),
            settings.NameToLayer("ch"), settings.NameToLayer("Water"), settings.NameToLayer("nothing"), settings.NameToLayer("")));
        // A layer without a name and a number outside 0 to 31 both give an empty string instead of
        // throwing.
        Assert.Equal(("BattleGround", "", ""), (settings.LayerToName(8), settings.LayerToName(10), settings.LayerToName(40)));
        // The mask is 256 + 512 = 768. The unknown name must add no bit: using its -1 as a shift
        // count would set bit 31 in C#.
        Assert.Equal((1 << 8) | (1 << 9), settings.GetMask("BattleGround", "ch", "nothing"));
        Assert.Equal(["Background", "Default", "Effects", "Top"], settings.SortingLayers.Select(s => s.Name));
        // Default keeps id 0 wherever it stands in the list, and Effects has the id it asks for.
        // The other names are numbered in list order, so Background gets 1 and Top gets 2.
        Assert.Equal([1, 0, 7, 2], settings.SortingLayers.Select(s => s.Id));
        // The value is the position in the list, which differs from the id: id 7 is at position 2.
        // The unknown id 99 gets Default's position, 1.
        Assert.Equal((0, 1, 2, 3, 1), (settings.SortingLayerValue(1), settings.SortingLayerValue(0), settings.SortingLayerValue(7), settings.SortingLayerValue(2), settings.SortingLayerValue(99)));
        Assert.Equal((7, -1, "Effects"), (settings.SortingLayerId("Effects"), settings.SortingLayerId("x"), settings.SortingLayerName(7)));
    }

    [Theory]
    [InlineData("{\n  \"layers\": { \"40\": \"x\" }\n}", 2, "not a number from 0 to 31")]
    [InlineData("{\n  \"layers\": {\n    \"5\": \"Other\"\n  }\n}", 3, "cannot be renamed")]
    [InlineData("{ \"layers\": { \"8\": \"a\",\n \"9\": \"a\" } }", 2, "two layers are named \"a\"")]
    [InlineData("{ \"sortingLayers\": [\"a\",\n\n \"a\"] }", 3, "two sorting layers")]
    [InlineData("{ \"sortingLayers\": [{ \"name\": \"a\", \"id\": 3 },\n { \"name\": \"b\", \"id\": 3 }] }", 2, "id 3 is used twice")]
    [InlineData("{ \"sortingLayers\": [\n 12 ] }", 2, "a sorting layer is a name")]
    [InlineData("{\n\"layers\": {},\n\"other\": 1 }", 3, "unknown key \"other\"")]
    [InlineData("{\n \"layers\": { \"8\": \"  padded\" } }", 2, "no surrounding spaces")]
    [InlineData("{\n \"layers\": { \"8\": \"a\" ", 2, "")]
    [InlineData("[]", 1, "one object")]
    public void A_broken_file_is_refused_naming_the_file_and_the_line(string text, int line, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => LayerSettings.Parse(Encoding.UTF8.GetBytes(text), "Layers.json"));
        // Lines count from 1. The case of the truncated file expects an empty message, which any
        // text contains, so there only this prefix is checked.
        Assert.StartsWith($"Layers.json:{line}: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_loop_reads_its_content_file_and_a_bad_or_huge_one_is_reported_and_replaced_by_the_built_in_names()
    {
        var content = Directory.CreateTempSubdirectory("moonhost-layers-").FullName;
        var errors = new List<string>();
        // Other tests log at the same time; only this folder's file counts.
        void Record(string text, string stack, LogKind kind)
        {
            if (kind == LogKind.Error && text.Contains(content, StringComparison.Ordinal))
            {
                // The lock keeps the list intact if messages arrive on more than one thread.
                lock (errors) errors.Add(text);
            }
        }
        EngineConsole.MessageReceived += Record;
        try
        {
            var file = Path.Combine(content, LayerSettings.FileName);
            File.WriteAllText(file, """{ "layers": { "8": "BattleGround" } }""");
            // The file must be written before the loop is built, because the names are looked up
            // right after construction without a step.
            using (var t = new TestLoop(new EngineOptions { ContentDirectory = content }))
                Assert.Equal(8, t.Loop.Layers.NameToLayer("BattleGround"));

            File.WriteAllText(file, "{\n \"layers\": [ ] }");
            using (var t = new TestLoop(new EngineOptions { ContentDirectory = content }))
                Assert.Equal((-1, 5), (t.Loop.Layers.NameToLayer("BattleGround"), t.Loop.Layers.NameToLayer("UI")));

            // The 70,000 characters take the file past the limit of 65536 bytes. "pad" is also an
            // unknown key, so the size message expected below shows that the size is what gets
            // reported.
            File.WriteAllText(file, "{ \"layers\": {}, \"pad\": \"" + new string('x', 70_000) + "\" }");
            using (var t = new TestLoop(new EngineOptions { ContentDirectory = content }))
                Assert.Equal(0, t.Loop.Layers.NameToLayer("Default"));
        }
        finally
        {
            // The event is static and outlives the test, so the handler has to be removed even
            // when an assertion fails.
            EngineConsole.MessageReceived -= Record;
            Directory.Delete(content, recursive: true);
        }
        // The valid first file adds no error, which leaves one for each of the two bad files, in
        // the order they were loaded.
        Assert.Equal(2, errors.Count);
        Assert.EndsWith($"{LayerSettings.FileName}:2: \"layers\" maps layer numbers to names", errors[0]);
        Assert.EndsWith($"{LayerSettings.FileName}:1: larger than 65536 bytes", errors[1]);
    }
}
