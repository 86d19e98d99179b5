/*
 * Tests the desktop debug tool from its smallest parts up to whole commands. The first theories
 * check how prompt lines are split and how record fields are set from text, and use no connection.
 * The others run DebugTool or ToolCommands against the fixture's server, then check the printed
 * lines, the files in the engine's data directory and the live scene object. The fixture steps the
 * engine while a command is pending, so commands go through its Wait.
 */
extern alias Tool;
using Debugger.Script;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Typography;
using Moonhost.Runtime.Tests.Core;
using Tool::Moonhost.DebugClient;
using ToolStruct = Tool::Debugger.Script.Struct;

namespace Moonhost.Runtime.Tests.Debugger;

/// <summary>
/// Shares the collection of tests that touch static engine and server state, which keeps them from
/// running side by side.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DebugToolTests : IDisposable
{
    private readonly DebugServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Runs of spaces separate words and quotes hold a word together, even when they open in its
    /// middle. After "lua" the rest stays one untouched piece, quotes and double spaces included,
    /// unless -f follows. An empty pair of quotes still counts as a word.
    /// </summary>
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
        // A position belongs to the transform record and the other two fields to the text record,
        // so the field name picks which one is built. The cast gives the two branches a common
        // type.
        var record = field == "localPosition" ? (Tool::Debugger.Wire.WireRecord)new ToolStruct.TransformInfo() : new ToolStruct.TextInfo();
        RecordFields.Set(record, field, text);
        Assert.Contains((field, shown), RecordFields.Describe(record));
    }

    /// <summary>
    /// Covers a name the record lacks, a word that is not a boolean and a fraction for an integer
    /// field. Assert.Throws accepts ArgumentException itself, not a class derived from it.
    /// </summary>
    [Theory]
    [InlineData("nosuch", "1")]
    [InlineData("enabled", "maybe")]
    [InlineData("instanceID", "1.5")]
    public void Unknown_fields_and_bad_values_are_refused(string field, string text) =>
        Assert.Throws<ArgumentException>(() => RecordFields.Set(new ToolStruct.TextInfo(), field, text));

    [Fact]
    public void The_tools_first_exchange_names_the_game_it_reached_and_a_program_that_names_none_is_left_alone()
    {
        var output = new StringWriter();
        string port = Server.ListenPort.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // The command is given as arguments and the input is empty, so the tool runs it and
        // finishes without prompting.
        Assert.Equal(0, _server.Wait(DebugTool.RunAsync(["--port", port, "tree"], TextReader.Null, output)));

        var app = TestEngine.Loop.AppInfo;
        Assert.StartsWith($"connected to 127.0.0.1:{port}: {app.Identifier} {app.Version} (pid {Environment.ProcessId}, data directory {app.DataDirectory})\n", output.ToString());

        // Something else on the port: it hangs up without saying who it is.
        using var other = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        other.Start();
        _ = other.AcceptSocketAsync().ContinueWith(t => t.Result.Dispose(), TaskScheduler.Default);
        string otherPort = ((System.Net.IPEndPoint)other.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var refused = new StringWriter();

        // A destructive command is used on purpose: the tool must stop with code 2 before it
        // announces any deletion.
        Assert.Equal(2, _server.Wait(DebugTool.RunAsync(["--port", otherPort, "rmdir", "LuaCode"], TextReader.Null, refused)));
        Assert.Contains("did not say which game it is", refused.ToString());
        Assert.DoesNotContain("deleting", refused.ToString());
    }

    [Fact]
    public void The_tool_pushes_a_folder_and_changes_a_text_by_object_names()
    {
        var source = Directory.CreateTempSubdirectory("moonhost-push-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(source, "Game"));
            File.WriteAllText(Path.Combine(source, "Game", "Game.lua"), "return {}");
            // Ten bytes more than one block forces a second, short block, which is why "block 2/2"
            // is expected below.
            var big = new byte[global::Debugger.Script.Const.FileBlockSize + 10];
            new Random(3).NextBytes(big);
            File.WriteAllBytes(Path.Combine(source, "big.bin"), big);
            var label = TestEngine.RunOnLoop(() =>
            {
                var root = new Moonhost.Engine.Objects.SceneObject("Root");
                var child = new Moonhost.Engine.Objects.SceneObject("Label", typeof(Moonhost.Engine.UI.Typography.Text));
                child.Transform.SetParent(root.Transform);
                return child.GetComponent<Moonhost.Engine.UI.Typography.Text>()!;
            });

            var output = new StringWriter();
            var commands = new ToolCommands(_server.Connect(), output);
            // The continuation returns a command's exception as a value, so Wait does not throw
            // it; the outcome is judged by the assertions on files, output and label. The order
            // matters as well: Push has to create LuaCode/Game before DeleteDir can remove it.
            _server.Wait(commands.Push(source, "LuaCode").ContinueWith(t => t.Exception));
            _server.Wait(commands.DeleteDir("LuaCode/Game").ContinueWith(t => t.Exception));
            _server.Wait(commands.Set("Root/Label", "Text", ["text=from the tool"]).ContinueWith(t => t.Exception));

            Assert.False(Directory.Exists(Path.Combine(TestEngine.DataDirectory, "LuaCode", "Game")));
            Assert.Equal(big, File.ReadAllBytes(Path.Combine(TestEngine.DataDirectory, "LuaCode", "big.bin")));
            Assert.Contains("LuaCode/big.bin: block 2/2", output.ToString());
            string game = $"{TestEngine.Loop.AppInfo.Identifier} {TestEngine.Loop.AppInfo.Version} (pid {Environment.ProcessId}, data directory {TestEngine.DataDirectory})";
            var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries);
            // The push comes first, so its line naming the game must open the output, ahead of any
            // progress lines.
            Assert.Equal($"pushing {source} into {game}", lines[0]);
            Assert.Contains($"deleting LuaCode/Game in {game}", lines);
            Assert.Equal("from the tool", label.Content);
        }
        finally
        {
            Directory.Delete(source, recursive: true);
        }
    }
}
