extern alias Tool;

using Moonhost.Runtime.Tests.Core;
using Tool::Moonhost.DebugClient;
using ToolStruct = Tool::Debugger.Script.Struct;

namespace Moonhost.Runtime.Tests.Debugger;

[Collection(ProcessStateCollection.Name)]
public sealed class DebugToolTests : IDisposable
{
    private readonly DebugServerFixture server = new();

    public void Dispose() => server.Dispose();

    [Theory]
    [InlineData("tree", new[] { "tree" })]
    [InlineData("  set  A/B  Text \"text=two words\" enabled=false ", new[] { "set", "A/B", "Text", "text=two words", "enabled=false" })]
    [InlineData("lua print(\"a b\")  -- kept as typed", new[] { "lua", "print(\"a b\")  -- kept as typed" })]
    [InlineData("lua -f \"my file.lua\"", new[] { "lua", "-f", "my file.lua" })]
    [InlineData("push \"\" x", new[] { "push", "", "x" })]
    public void Prompt_lines_split_into_words(string line, string[] words) =>
        Assert.Equal(words, CommandLine.Split(line));

    [Theory]
    [InlineData("text", "héllo", "\"héllo\"")]
    [InlineData("enabled", "off", "false")]
    [InlineData("localPosition", "1,2.5,-3", "1,2.5,-3")]
    public void Fields_are_set_from_invariant_text(string field, string text, string shown)
    {
        var record = field == "localPosition" ? (Tool::Debugger.Wire.WireRecord)new ToolStruct.TransformInfo() : new ToolStruct.TextInfo();
        RecordFields.Set(record, field, text);
        Assert.Contains((field, shown), RecordFields.Describe(record));
    }

    [Theory]
    [InlineData("nosuch", "1")]
    [InlineData("enabled", "maybe")]
    [InlineData("instanceID", "1.5")]
    public void Unknown_fields_and_bad_values_are_refused(string field, string text) =>
        Assert.Throws<ArgumentException>(() => RecordFields.Set(new ToolStruct.TextInfo(), field, text));

    [Fact]
    public void The_tool_pushes_a_folder_and_changes_a_text_by_object_names()
    {
        var source = Directory.CreateTempSubdirectory("moonhost-push-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(source, "Game"));
            File.WriteAllText(Path.Combine(source, "Game", "Game.lua"), "return {}");
            var big = new byte[global::Debugger.Script.Const.FileBlockSize + 10];
            new Random(3).NextBytes(big);
            File.WriteAllBytes(Path.Combine(source, "big.bin"), big);
            var label = TestEngine.RunOnLoop(() =>
            {
                var root = new Moonhost.Engine.SceneObject("Root");
                var child = new Moonhost.Engine.SceneObject("Label", typeof(Moonhost.Engine.UI.Text));
                child.Transform.SetParent(root.Transform);
                return child.GetComponent<Moonhost.Engine.UI.Text>()!;
            });

            var output = new StringWriter();
            var commands = new ToolCommands(server.Connect(), output);
            server.Wait(commands.Push(source, "LuaCode").ContinueWith(t => t.Exception));
            server.Wait(commands.Set("Root/Label", "Text", ["text=from the tool"]).ContinueWith(t => t.Exception));

            Assert.Equal("return {}", File.ReadAllText(Path.Combine(TestEngine.DataDirectory, "LuaCode", "Game", "Game.lua")));
            Assert.Equal(big, File.ReadAllBytes(Path.Combine(TestEngine.DataDirectory, "LuaCode", "big.bin")));
            Assert.Contains("LuaCode/big.bin: block 2/2", output.ToString());
            Assert.Equal("from the tool", label.Content);
        }
        finally
        {
            Directory.Delete(source, recursive: true);
        }
    }
}
