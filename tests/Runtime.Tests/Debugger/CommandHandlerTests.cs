/*
 * Drives the debug server's commands end to end: a test sends a request record from a connected
 * client session, then checks the answer together with what changed in the scene or on disk. The
 * client's record types come through the Tool alias, which keeps them apart from the runtime's own
 * Debugger.Script namespace. BuildScene creates the four-object scene on the engine loop, and
 * Hierarchy must be asked before a path lookup, because lookups find nothing until a listing has
 * been made. Engine state is process-wide, so the class runs in the serial collection, with a new
 * server fixture for each test.
 */
extern alias Tool;
using System.Numerics;
using Debugger.Script;
using Moonhost.Engine;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Typography;
using Moonhost.Runtime.Tests.Core;
using Tool::Moonhost.DebugClient;
using ToolReq = Tool::Debugger.Script.Req;
using ToolResp = Tool::Debugger.Script.Response;
using ToolStruct = Tool::Debugger.Script.Struct;

namespace Moonhost.Runtime.Tests.Debugger;

[Collection(ProcessStateCollection.Name)]
public sealed class CommandHandlerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the server already exists when the
    /// constructor connects the client to it.
    /// </summary>
    private readonly DebugServerFixture _server = new();
    private readonly DebugSession _client;
    /// <summary>
    /// Null until BuildScene runs; Named and Ids work only after that.
    /// </summary>
    private SceneObject _a = null!, _a1 = null!, _a2 = null!, _b = null!;

    public CommandHandlerTests() => _client = _server.Connect();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void The_hierarchy_lists_the_roots_with_their_subtrees_and_leaves_out_the_server_object()
    {
        BuildScene();
        // The answer holds the same scene in two forms: a tree of the listed objects and, in
        // sceneGameObjects, the bare ids of the roots.
        var resp = Hierarchy();

        Assert.Equal(["A", "B"], resp.gameObjects!.Select(o => o.name));
        Assert.Equal(["A1", "A2"], resp.gameObjects![0].children!.Select(o => o.name));
        // A leaf answers an empty child list, not null, which a client can walk without a check.
        Assert.Empty(resp.gameObjects![1].children!);
        Assert.Equal(5, resp.count); // A, A1, A2, B and the server's own object
        Assert.Equal(TestEngine.Loop.Scenes.Active.Name, resp.sceneName);
        // Only the answered ids are sorted. The expected pair stands in creation order, so this
        // also relies on A getting a lower id than B.
        Assert.Equal([_a.InstanceId, _b.InstanceId], resp.sceneGameObjects!.Order());
        var comps = resp.gameObjects![0].children![1].comps!;
        Assert.IsType<ToolStruct.TransformInfo>(comps[0]);
        Assert.Equal(_a2.Transform.InstanceId, comps[0].instanceID);
    }

    /// <summary>
    /// Each row is a slash-separated path of object names and whether it must be found. "B/A2"
    /// fails although both objects exist, because A2 is a child of A: each step has to lead to a
    /// child of the one before.
    /// </summary>
    public static TheoryData<string, bool> Paths => new()
    {
        { "A/A2", true },
        { "B/A2", false },
        { "A", true },
        { "A/A2/none", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Objects_are_found_by_the_instance_ids_from_a_root(string names, bool found)
    {
        BuildScene();
        // The listing is asked for its effect on the server, not for its answer; without it even
        // the valid rows would answer not found.
        Hierarchy();
        var resp = _server.Ask<ToolResp.GameObjectResp>(_client, new ToolReq.GameObjectReq { path = Ids(names) });
        if (found)
        {
            Assert.Null(resp.err);
            // The object found is the one named by the last step, so "A/A2" must answer the id of
            // A2.
            Assert.Equal(Named(names.Split('/')[^1]).InstanceId, resp.instanceID);
        }
        else
        {
            Assert.Equal("GameObject not found", resp.err);
        }
    }

    [Fact]
    public void A_lookup_before_any_hierarchy_answers_not_found()
    {
        BuildScene();
        // The id is valid and the object is alive; only the missing hierarchy request makes this
        // fail.
        var resp = _server.Ask<ToolResp.GameObjectResp>(_client, new ToolReq.GameObjectReq { path = [_a.InstanceId] });
        Assert.Equal("GameObject not found", resp.err);
    }

    /// <summary>
    /// An instanceID of 0 addresses the object at the end of the path instead of one of its
    /// components, so goActive is applied to A1 itself.
    /// </summary>
    [Fact]
    public void Instance_id_zero_deactivates_the_object_with_exactly_one_answer()
    {
        BuildScene();
        Hierarchy();
        // Collects whatever reaches the client outside the awaited request. Both uses take the
        // lock, so the handler may run on another thread than the test.
        var answers = new List<object>();
        // Log notifications are the game's console, not answers.
        _client.Notified += r => { if (r is not Tool::Debugger.Script.Ntf.LogNtf) lock (answers) answers.Add(r); };

        var resp = _server.Ask<ToolResp.ComponentChangeResp>(_client, new ToolReq.ComponentChangeReq { path = [_a.InstanceId, _a1.InstanceId], instanceID = 0, goActive = false });
        // Gives a surplus second answer time to arrive; checking at once could pass before it came
        // in.
        _server.Settle();

        Assert.Null(resp.err);
        Assert.False(resp.activeSelf);
        Assert.False(_a1.ActiveSelf);
        lock (answers)
        {
            Assert.Empty(answers); // nothing beyond the one answer that was awaited
        }
    }

    [Fact]
    public void Changing_a_transform_moves_the_object_and_answers_the_new_values()
    {
        BuildScene();
        Hierarchy();
        // Position and scale differ from the defaults of a new transform, so the asserts below
        // can't pass on an unchanged object. A rotation with only w set to 1 is the identity.
        var info = new ToolStruct.TransformInfo
        {
            instanceID = _b.Transform.InstanceId,
            localPosition = new ToolStruct.Vec3 { x = 1, y = 2, z = 3 },
            localRotation = new ToolStruct.Quat { w = 1 },
            localScale = new ToolStruct.Vec3 { x = 2, y = 2, z = 2 },
        };
        // The path leads to the object and instanceID then picks the component on it, here B's
        // transform.
        var resp = _server.Ask<ToolResp.ComponentChangeResp>(_client, new ToolReq.ComponentChangeReq { path = [_b.InstanceId], instanceID = _b.Transform.InstanceId, comp = info });

        Assert.Equal(new Vector3(1, 2, 3), _b.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), _b.Transform.LocalScale);
        var back = Assert.IsType<ToolStruct.TransformInfo>(resp.comps![0]);
        Assert.Equal(3, back.localPosition!.z);
    }

    /// <summary>
    /// Sends an image record to a camera. A mismatch gets silence instead of an error, so the test
    /// has to wait for the client's own timeout.
    /// </summary>
    [Fact]
    public void A_record_that_does_not_fit_the_component_changes_nothing_and_gets_no_answer()
    {
        var camera = TestEngine.RunOnLoop(() => new SceneObject("Cam", typeof(Camera)));
        var component = camera.GetComponent<Camera>()!;
        Hierarchy();

        // An image record carries the behaviour's enabled flag too; it must not be half applied.
        var late = _client.RequestAsync<ToolResp.ComponentChangeResp>(
            new ToolReq.ComponentChangeReq { path = [camera.InstanceId], instanceID = component.InstanceId, comp = new ToolStruct.ImageInfo { enabled = false, color = new ToolStruct.DColor() } },
            TimeSpan.FromSeconds(1));
        // Lets the server handle the request first, then keeps going until the one-second timeout
        // has completed the task; asserting earlier would find it still pending.
        _server.Settle(20);
        _server.Until(() => late.IsCompleted);

        Assert.True(late.IsFaulted);
        // The record asked for enabled = false, so a camera that is still enabled shows that not
        // even the shared behaviour part was applied.
        Assert.True(component.Enabled);
        // The server must still answer later requests after dropping this one.
        Assert.Null(_server.Ask<ToolResp.HierarchyResp>(_client, new ToolReq.HierarchyReq()).err);
    }

    [Fact]
    public void Components_are_described_by_their_exact_type_and_a_subclass_falls_back_to_the_behaviour_record()
    {
        var obj = TestEngine.RunOnLoop(() => new SceneObject("UI", typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster)));
        var child = TestEngine.RunOnLoop(() => new SceneObject("Label", typeof(Text)));
        var derived = TestEngine.RunOnLoop(() => new SceneObject("Shiny", typeof(ShinyText)));
        TestEngine.RunOnLoop(() =>
        {
            // Parenting moves Label out of the roots and under UI, while Shiny stays a root. That
            // is why the asserts below look for them in different places.
            child.Transform.SetParent(obj.Transform);
            child.GetComponent<Text>()!.Content = "hello";
        });

        var roots = Hierarchy().gameObjects!;
        var ui = roots.Single(o => o.name == "UI");
        // The canvas object starts with a RectTransformInfo instead of a plain TransformInfo, and
        // the other records follow in the order the components were given to the constructor.
        Assert.Equal([typeof(ToolStruct.RectTransformInfo), typeof(ToolStruct.CanvasInfo), typeof(ToolStruct.CanvasScalerInfo), typeof(ToolStruct.GraphicRaycasterInfo)], ui.comps!.Select(c => c.GetType()));
        Assert.Equal("hello", Assert.IsType<ToolStruct.TextInfo>(ui.children![0].comps![^1]).text);
        // ShinyText is a Text, yet it must not be described as one. The types are compared for
        // equality because a TextInfo would be wrong here even if it derived from BehaviorInfo.
        Assert.Equal(typeof(ToolStruct.BehaviorInfo), roots.Single(o => o.name == "Shiny").comps![^1].GetType());
    }

    [Fact]
    public void A_file_pushed_in_three_blocks_arrives_byte_for_byte()
    {
        // Three blocks carry 600000 bytes only while FileBlockSize lies between 200000 and 300000:
        // a smaller one leaves a tail unsent, and a larger one puts the start of the third block
        // past the end.
        var bytes = new byte[600000];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(15).NextBytes(bytes);
        for (int index = 0; index < 3; index++)
        {
            int start = index * Const.FileBlockSize;
            // The last block is cut at the end of the file, so it may be shorter than
            // FileBlockSize.
            var block = bytes[start..Math.Min(bytes.Length, start + Const.FileBlockSize)];
            var resp = Sync(index, block, "LuaCode/big.bin");
            Assert.Null(resp.err);
            Assert.Equal(index, resp.index);
        }

        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(TestEngine.DataDirectory, "LuaCode", "big.bin")));
    }

    [Fact]
    public void Blocks_out_of_order_or_of_bad_sizes_are_refused()
    {
        var block = new byte[Const.FileBlockSize];
        // Block 0 creates the file; the refusals for f.bin below are all measured against this
        // one-block state.
        Assert.Null(Sync(0, block, "f.bin").err);
        // With only block 0 written, index 2 would leave a gap where block 1 belongs.
        Assert.Equal("sync file size err", Sync(2, block, "f.bin").err);
        // Only block 0 may start a file, so a later block for an unknown name has nothing to
        // continue.
        Assert.Equal("File not found", Sync(1, block, "missing.bin").err);
        Assert.Equal("sync file size err", Sync(-1, block, "f.bin").err);
        // The declared length must fit the bytes sent: one too many and a negative one are both
        // refused.
        Assert.Equal("sync file size err", Sync(1, block, "f.bin", blockLen: block.Length + 1).err);
        Assert.Equal("sync file size err", Sync(1, block, "f.bin", blockLen: -1).err);
        // The length is still exactly one block, so none of the refused calls wrote anything.
        Assert.Equal(Const.FileBlockSize, new FileInfo(Path.Combine(TestEngine.DataDirectory, "f.bin")).Length);
    }

    [Theory]
    [InlineData("../outside.txt", false)]
    [InlineData("a/../../x", false)]
    [InlineData("..\\x", false)]
    [InlineData("/etc/x", false)]
    [InlineData("C:\\x", false)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("a\0b", false)]
    [InlineData("a/./b", true)]
    public void Pushed_paths_stay_inside_the_data_directory(string dest, bool allowed)
    {
        string parent = Path.GetDirectoryName(TestEngine.DataDirectory)!;
        // A random payload tells a file written by this test from an unrelated "x" that may
        // already lie in the shared parent directory.
        var payload = Guid.NewGuid().ToByteArray();
        var resp = Sync(0, payload, dest);
        if (allowed)
        {
            Assert.Null(resp.err);
            // The "." step is dropped while resolving, so "a/./b" lands in a/b, and the missing
            // directory "a" is created on the way.
            Assert.Equal(payload, File.ReadAllBytes(Path.Combine(TestEngine.DataDirectory, "a", "b")));
        }
        else
        {
            Assert.Equal("relative path error", resp.err);
            // The directory must stay empty, not just free of escapes: where a backslash is an
            // ordinary character, "..\\x" could otherwise become an oddly named file inside it.
            Assert.Empty(Directory.GetFileSystemEntries(TestEngine.DataDirectory));
            Assert.All(new[] { "outside.txt", "x" }.Select(n => Path.Combine(parent, n)), escaped =>
                Assert.False(File.Exists(escaped) && File.ReadAllBytes(escaped).SequenceEqual(payload)));
        }
    }

    [Fact]
    public void A_push_onto_a_directory_is_answered_with_the_error_and_the_directory_is_left_alone()
    {
        // The destination already exists as a directory, so the path check passes and the failure
        // comes from the write itself.
        Directory.CreateDirectory(Path.Combine(TestEngine.DataDirectory, "LuaCode", "Game"));

        var resp = Sync(0, [1, 2, 3], "LuaCode/Game");

        Assert.StartsWith("LuaCode/Game: ", resp.err);
        Assert.True(Directory.Exists(Path.Combine(TestEngine.DataDirectory, "LuaCode", "Game")));
        // The failure is reported twice: to the client in the answer and on the game's console as
        // a warning.
        Assert.Contains(_server.Console.Texts(Moonhost.Engine.Diagnostics.LogKind.Warning), t => t.StartsWith("debug push to LuaCode/Game failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_says_which_game_it_is()
    {
        var resp = _server.Ask<ToolResp.GameInfoResp>(_client, new ToolReq.GameInfoReq());

        var app = TestEngine.Loop.AppInfo;
        // Comparing one tuple checks all the fields at once; the leading null is the expected err.
        // The process id is the test's own because the server runs inside it.
        Assert.Equal((null, app.Identifier, app.Version, Environment.ProcessId, app.DataDirectory, app.ContentDirectory),
            (resp.err, resp.product, resp.version, resp.processId, resp.dataDir, resp.contentDir));
    }

    /// <summary>
    /// The kept flag tells whether "sub" must survive. The first three rows name the data directory
    /// itself or its parent, and the delete must then do nothing at all.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData(".", true)]
    [InlineData("..", true)]
    [InlineData("sub", false)]
    public void Deleting_a_directory_never_touches_the_data_directory_itself(string dir, bool kept)
    {
        string sub = Path.Combine(TestEngine.DataDirectory, "sub");
        // The nested file makes the directory non-empty, so the last row passes only if the delete
        // is recursive.
        Directory.CreateDirectory(Path.Combine(sub, "deeper"));
        File.WriteAllText(Path.Combine(sub, "deeper", "f.txt"), "x");

        // No answer is awaited for a delete; the continuation only gives the plain send task a
        // result type that Wait can take.
        _server.Wait(_client.SendAsync(new ToolReq.DeleteDirReq { dir = dir }).ContinueWith(_ => 0));
        // Works as a barrier: once this later request is answered, the delete sent before it has
        // been handled.
        Hierarchy();

        Assert.True(Directory.Exists(TestEngine.DataDirectory));
        Assert.Equal(kept, Directory.Exists(sub));
    }

    private ToolResp.HierarchyResp Hierarchy() => _server.Ask<ToolResp.HierarchyResp>(_client, new ToolReq.HierarchyReq());

    /// <summary>
    /// blockLen defaults to the true length of the block; a test passes its own value only to
    /// declare a wrong one.
    /// </summary>
    private ToolResp.SyncFileResp Sync(int index, byte[] block, string dest, int? blockLen = null) =>
        _server.Ask<ToolResp.SyncFileResp>(_client, new ToolReq.SyncFileReq { index = index, block = block, blockLen = blockLen ?? block.Length, dest = dest });

    /// <summary>
    /// Runs on the loop because scene objects belong to it. The result is two roots, A with the
    /// children A1 and A2, and B with none.
    /// </summary>
    private void BuildScene() => TestEngine.RunOnLoop(() =>
    {
        _a = new SceneObject("A");
        _a1 = new SceneObject("A1");
        _a2 = new SceneObject("A2");
        _b = new SceneObject("B");
        _a1.Transform.SetParent(_a.Transform);
        _a2.Transform.SetParent(_a.Transform);
    });

    private SceneObject Named(string name) => new[] { _a, _a1, _a2, _b }.Single(o => o.Name == name);

    /// <summary>
    /// "A/A2/none" becomes the ids of A and A2 followed by -1, which stands for an object that
    /// doesn't exist. Empty text is handled first, since splitting it would give one empty name and
    /// make Named throw.
    /// </summary>
    private int[] Ids(string names) => names.Length == 0 ? [] : [.. names.Split('/').Select(n => n == "none" ? -1 : Named(n).InstanceId)];

    /// <summary>
    /// Adds nothing to Text, so only its exact type can change which record describes it.
    /// </summary>
    private sealed class ShinyText : Text
    {
    }
}
