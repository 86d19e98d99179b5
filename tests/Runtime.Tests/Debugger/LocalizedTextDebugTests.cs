/*
 * Checks how a localized text component is shown and changed through the debug server. The
 * constructor loads a small language table, starts the server, connects one client and builds the
 * object Tips under Menu with the key "greet". Tests then read the component through Hierarchy,
 * alter it through Change or the tool's Set command, and compare both the answer and the live
 * label.
 */
extern alias Tool;
using Moonhost.Engine;
using Moonhost.Engine.Objects;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Localization;
using Tool::Moonhost.DebugClient;
using UI;
using ToolReq = Tool::Debugger.Script.Req;
using ToolResp = Tool::Debugger.Script.Response;
using ToolStruct = Tool::Debugger.Script.Struct;

namespace Moonhost.Runtime.Tests.Debugger;

/// <summary>The localized text through the debug server, on loopback with the desktop tool's own session and codec.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LocalizedTextDebugTests : IDisposable
{
    private readonly LanguageTableFixture _tables;
    private readonly DebugServerFixture _server;
    private readonly DebugSession _client;
    private readonly LCText _label;

    public LocalizedTextDebugTests()
    {
        // The first row is a heading; each later row holds a key, a tab and the text shown for it.
        _tables = new LanguageTableFixture(new Dictionary<string, string> { ["cn"] = "head\ngreet\t你好\nbye\t再见" });
        // The table stays in memory; the server's fixture starts a loop of its own.
        _tables.Load("cn");
        _server = new DebugServerFixture();
        _client = _server.Connect();
        // Comes after the fixture is built, because its constructor resets the engine.
        global::Core.RuntimeComponents.RegisterAll();
        _label = TestEngine.RunOnLoop(() =>
        {
            var root = new SceneObject("Menu");
            var obj = new SceneObject("Tips");
            obj.Transform.SetParent(root.Transform);
            var text = obj.AddComponent<LCText>();
            text.Key = "greet";
            return text;
        });
    }

    public void Dispose()
    {
        _server.Dispose();
        _tables.Dispose();
    }

    private ToolResp.HierarchyResp Hierarchy() => _server.Ask<ToolResp.HierarchyResp>(_client, new ToolReq.HierarchyReq());

    private ToolResp.ComponentChangeResp Change(ToolStruct.TextInfo record)
    {
        // Asks for the hierarchy before each change and drops the answer; the change itself is
        // addressed by the live ids below.
        Hierarchy();
        record.instanceID = _label.InstanceId;
        return _server.Ask<ToolResp.ComponentChangeResp>(_client, new ToolReq.ComponentChangeReq
        {
            path = [_label.SceneObject.Transform.Parent!.SceneObject.InstanceId, _label.SceneObject.InstanceId],
            instanceID = _label.InstanceId,
            comp = record,
            goActive = true,
        });
    }

    [Fact]
    public void The_hierarchy_describes_a_localized_text_with_its_key_and_its_text()
    {
        var tips = Hierarchy().gameObjects!.Single(o => o.name == "Menu").children!.Single();

        // The localized text was added last, so it is the final entry after the components the
        // object already had.
        var info = Assert.IsType<ToolStruct.LCTextInfo>(tips.comps![^1]);
        Assert.Equal(("greet", "你好", "UI.LCText"), (info.key, info.text, info.type));
    }

    [Fact]
    public void A_change_with_another_key_shows_that_keys_text()
    {
        // The record still carries the old key's text beside the new key, so the result shows that
        // a changed key wins over the text sent with it.
        var resp = Change(new ToolStruct.LCTextInfo { enabled = true, text = "你好", key = "bye" });

        Assert.Null(resp.err);
        Assert.Equal("再见", _label.text);
        var shown = Assert.IsType<ToolStruct.LCTextInfo>(resp.comps![^1]);
        Assert.Equal(("bye", "再见"), (shown.key, shown.text));
    }

    [Fact]
    public void A_plain_text_record_fits_a_localized_text_and_its_text_is_a_direct_one()
    {
        var resp = Change(new ToolStruct.TextInfo { enabled = true, text = "from the tool" });
        // Relocalizing everything would bring back the text for "greet" if the label still
        // followed its key. The direct text must survive this, while the key itself stays stored.
        TestEngine.RunOnLoop(() => global::Localization.LocalizedTexts.Of(TestEngine.Loop).RelocalizeAll());

        Assert.Null(resp.err);
        Assert.Equal("from the tool", _label.text);
        Assert.Equal("greet", _label.Key);
        Assert.IsType<ToolStruct.LCTextInfo>(resp.comps![^1]);
    }

    [Fact]
    public void The_tool_sets_a_key_by_component_name_and_prints_it()
    {
        var output = new StringWriter();
        var commands = new ToolCommands(_client, output);

        _server.Wait(commands.Set("Menu/Tips", "LCText", ["key=bye"]).ContinueWith(t => t.Exception));

        Assert.Equal("再见", _label.text);
        // The tool prints the fields as they stand after the change, so the text that follows from
        // the new key appears as well.
        Assert.Contains("key = \"bye\"", output.ToString());
        Assert.Contains("text = \"再见\"", output.ToString());
    }

    [Fact]
    public void A_subclass_of_the_localized_text_is_described_as_a_behaviour()
    {
        TestEngine.RunOnLoop(() => new SceneObject("Fancy", typeof(FancyText)));

        var fancy = Hierarchy().gameObjects!.Single(o => o.name == "Fancy");

        // Compares the exact class, so a localized text record would not pass for the plain
        // behaviour record.
        Assert.Equal(typeof(ToolStruct.BehaviorInfo), fancy.comps![^1].GetType());
    }

    /// <summary>
    /// Adds nothing of its own, so its type is the only thing that sets it apart from LCText.
    /// </summary>
    private sealed class FancyText : LCText
    {
    }
}
