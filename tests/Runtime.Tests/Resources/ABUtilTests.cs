/*
 * Tests the loading calls for bundles, assets, sprite sheets, bytes, scenes and built-in
 * resources, from C# and from Lua scripts. UiBundles writes small bundles and boots from them,
 * Bundle opens one, and Calls with WaitOnce checks that a load calls back exactly once on the main
 * thread. Asynchronous loads finish only while the loop is stepped, so a test starts a load, steps
 * until it answers and then checks the result. Calls that return Lua tables take their state from
 * the static CommonUtil.HostState, which Dispose clears.
 */
using System.Text;
using AB;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Scenes;
using Moonhost.Engine.Templates;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;
using StbImageWriteSharp;

namespace Moonhost.Runtime.Tests.Resources;

[Collection(ProcessStateCollection.Name)]
public sealed class ABUtilTests : IDisposable
{
    private readonly BytesCacheFixture _content = new();
    private readonly ConsoleRecorder _console = new();
    /// <summary>
    /// Taken when the test object is made, on the thread that then steps the loop; WaitOnce
    /// compares callback threads with it.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public void Dispose()
    {
        _console.Dispose();
        // By now a test's Lua state is disposed, so the static hook must not keep handing it out.
        CommonUtil.HostState = () => null;
        _content.Dispose();
    }

    /// <summary>
    /// Four zero bytes for each pixel; only the size of the picture matters to these tests.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var ms = new MemoryStream();
        new ImageWriter().WritePng(new byte[w * h * 4], w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Cuts a 4x4 picture into two 2x2 sprites side by side and one 4x2 sprite, so the rects just
    /// fill the icons picture.
    /// </summary>
    private const string Sheet = """
        { "sprites": [ { "name": "s1", "rect": [0, 0, 2, 2] }, { "name": "s2", "rect": [2, 0, 2, 2] }, { "name": "s3", "rect": [0, 2, 4, 2] } ] }
        """;

    /// <summary>
    /// Has to run before Bundle. Boot comes last, when all four bundles are written.
    /// </summary>
    private void UiBundles()
    {
        _content.Assets("hui.ab", new()
        {
            ["Assets/UI/icons.png"] = (Png(4, 4), Sheet),
            ["Assets/UI/Panel.template"] = (Encoding.UTF8.GetBytes("""object "Panel" { id = p object "Child" { } }"""), null),
        });
        _content.Assets("scenes.ab", new()
        {
            ["Assets/Scenes/Town.scene"] = (Encoding.UTF8.GetBytes("""object "Square" { } object "Gate" { }"""), null),
        });
        _content.Blobs("hlua.ab", new() { ["Assets/Bytes/LuaCode/Root.bytes"] = "print('bundle')" });
        _content.Blobs("hconf.ab", new() { ["Assets/Bytes/Conf/a.bytes"] = "conf" });
        _content.Boot();
    }

    /// <summary>Records each call with the thread it ran on; a test checks there was exactly one.</summary>
    private sealed class Calls<T>
    {
        public List<(string Path, T Value, int Thread)> Seen { get; } = [];

        public void Add(string path, T value) => Seen.Add((path, value, Environment.CurrentManagedThreadId));
    }

    /// <summary>
    /// Steps until the first call, then three frames more, so that a second, late call would be
    /// caught by Single.
    /// </summary>
    private void WaitOnce<T>(Calls<T> calls)
    {
        BytesCacheFixture.StepUntil(() => calls.Seen.Count > 0);
        TestEngine.Step(3);
        var only = Assert.Single(calls.Seen);
        Assert.Equal(_mainThread, only.Thread);
    }

    /// <summary>
    /// Opens a booted bundle and waits for it. The result is taken as not null, so a missing bundle
    /// only shows up where the caller uses it.
    /// </summary>
    private ResourceBundle Bundle(string name)
    {
        var calls = new Calls<ResourceBundle?>();
        ABUtil.LoadBundle(ABMgr.GetBundlePath(name), calls.Add);
        WaitOnce(calls);
        return calls.Seen[0].Value!;
    }

    [Fact]
    public void A_bundle_loads_at_its_offset_and_a_failed_load_still_calls_back_once()
    {
        UiBundles();
        var bundle = Bundle("hui.ab");
        // The offset is worked out from the bundle's name, so the loader must arrive at the same
        // one as the naming code.
        Assert.Equal((ulong)BundleNaming.LoadOffset("hui.ab"), (ulong)bundle.Offset);

        var failed = new Calls<ResourceBundle?>();
        ABUtil.LoadBundle(_content.BundlePath("nothing.ab"), failed.Add);
        WaitOnce(failed);
        // A failure gives the path as it was asked for, with null in place of the bundle.
        Assert.Equal((_content.BundlePath("nothing.ab"), (ResourceBundle?)null), (failed.Seen[0].Path, failed.Seen[0].Value));
    }

    [Fact]
    public void An_asset_under_a_hashed_address_calls_back_with_the_callers_name()
    {
        UiBundles();
        var bundle = Bundle("hui.ab");
        // Makes sure the stored address really differs from the name; otherwise the check of the
        // returned path would prove nothing.
        Assert.NotEqual("Assets/UI/Panel.template", ABMgr.GetResAddress("Assets/UI/Panel.template"));
        var calls = new Calls<Asset?>();
        ABUtil.LoadAsset(bundle, "Assets/UI/Panel.template", (int)ResType.SceneObject, calls.Add);
        WaitOnce(calls);
        Assert.Equal("Assets/UI/Panel.template", calls.Seen[0].Path);
        var template = Assert.IsType<Template>(calls.Seen[0].Value);
        var a = template.Instantiate();
        var b = template.Instantiate();
        Assert.NotSame(a, b);
        Assert.Equal("Child", b.Transform.GetChild(0).SceneObject.Name);

        var sprite = new Calls<Asset?>();
        ABUtil.LoadAsset(bundle, "Assets/UI/icons.png", (int)ResType.Sprite, sprite.Add);
        WaitOnce(sprite);
        // Asked for as a single sprite, a sheet gives its first one.
        Assert.Equal("s1", Assert.IsType<Sprite>(sprite.Seen[0].Value).Name);
    }

    /// <summary>
    /// These numbers lie inside the table but stand for no loadable type, so the load answers with
    /// null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(11)]
    public void Type_numbers_without_a_type_call_back_with_none(int typ)
    {
        UiBundles();
        var bundle = Bundle("hui.ab");
        var calls = new Calls<Asset?>();
        ABUtil.LoadAsset(bundle, "Assets/UI/Panel.template", typ, calls.Add);
        WaitOnce(calls);
        Assert.Null(calls.Seen[0].Value);
    }

    /// <summary>
    /// The table runs from 0 to 13, so -1 and 14 are the nearest numbers outside it. They throw at
    /// the call itself, before any callback.
    /// </summary>
    [Theory]
    [InlineData(14)]
    [InlineData(-1)]
    public void Type_numbers_outside_the_table_are_out_of_range(int typ)
    {
        UiBundles();
        var bundle = Bundle("hui.ab");
        Assert.Throws<ArgumentOutOfRangeException>(() => CommonUtil.GetType(typ));
        Assert.Throws<ArgumentOutOfRangeException>(() => ABUtil.LoadAsset(bundle, "x", typ, (_, _) => Assert.Fail("called")));
        Assert.Throws<ArgumentOutOfRangeException>(() => ResourcesUtil.LoadAsset("x", typ));
        TestEngine.Step(3);
    }

    [Fact]
    public void A_sheet_loads_as_a_lua_table_of_name_and_sprite_pairs()
    {
        UiBundles();
        using var lua = new LuaState();
        // The sheet is returned as a Lua table, which needs a state to live in, so this is set
        // before the load.
        CommonUtil.HostState = () => lua;
        var bundle = Bundle("hui.ab");
        var calls = new Calls<LuaTable?>();
        ABUtil.LoadMultiAsset(bundle, "Assets/UI/icons.png", (int)ResType.Sprite, calls.Add);
        WaitOnce(calls);
        var table = calls.Seen[0].Value!;
        Assert.Equal(3, table.Length);
        var sprites = bundle.LoadAssetWithSubAssets(ABMgr.GetResAddress("Assets/UI/icons.png"), typeof(Sprite));
        for (int i = 1; i <= 3; i++)
        {
            // Lua counts from 1 and the C# array from 0, so entry i pairs with sprites[i - 1].
            // Each pair holds the name at 1 and the sprite at 2. The long index picks the integer
            // key.
            var pair = Assert.IsType<LuaTable>(table[(long)i]);
            Assert.Equal("s" + i, pair[1L]);
            Assert.Same(sprites[i - 1], pair[2L]);
        }

        var none = new Calls<LuaTable?>();
        ABUtil.LoadMultiAsset(bundle, "Assets/UI/none.png", (int)ResType.Sprite, none.Add);
        WaitOnce(none);
        // A missing sheet gives null, not an empty table.
        Assert.Null(none.Seen[0].Value);
    }

    [Fact]
    public void Bytes_come_from_text_assets_and_a_missing_text_is_empty()
    {
        UiBundles();
        Assert.Equal("print('bundle')", ABUtil.LoadText("LuaCode/Root.lua"));
        // Missing text is an empty string, while missing bytes below are null, so callers have to
        // test for each differently.
        Assert.Equal("", ABUtil.LoadText("LuaCode/Missing.lua"));
        var bundle = Bundle("hconf.ab");
        var calls = new Calls<byte[]?>();
        ABUtil.LoadBytes(bundle, "Assets/Bytes/Conf/a.bytes", calls.Add);
        WaitOnce(calls);
        Assert.Equal("conf", Encoding.UTF8.GetString(calls.Seen[0].Value!));
        var missing = new Calls<byte[]?>();
        ABUtil.LoadBytes(bundle, "Assets/Bytes/Conf/none.bytes", missing.Add);
        WaitOnce(missing);
        Assert.Null(missing.Seen[0].Value);
    }

    /// <summary>
    /// Row 2 has no loose file of the asked name, row 3 has loose files switched off, and rows 4
    /// and 5 ask for something other than a .lua file, so these four take the bundle's text. In row
    /// 5 Root.txt still finds Root.bytes, as the extension does not count there. The last row has
    /// no LuaCode/ prefix, and its whole path is looked up below the LuaCode folder.
    /// </summary>
    public static TheoryData<bool, string, string, string> LooseFiles => new()
    {
        // use loose sources, path asked, loose file written (relative to the LuaCode folder), expected text
        { true, "LuaCode/Root.lua", "Root.lua", "print('loose')" },
        { true, "LuaCode/Root.lua", "Other.lua", "print('bundle')" },
        { false, "LuaCode/Root.lua", "Root.lua", "print('bundle')" },
        { true, "Conf/a.txt", "../Conf/a.txt", "conf" },
        { true, "LuaCode/Root.txt", "Root.txt", "print('bundle')" },
        { true, "Conf/a.lua", "Conf/a.lua", "print('prefixless')" },
    };

    [Theory]
    [MemberData(nameof(LooseFiles))]
    public void Loose_lua_files_win_only_for_lua_paths_while_in_use(bool useLoose, string path, string looseFile, string expected)
    {
        UiBundles();
        // GetFullPath resolves the ".." of the Conf row, which puts that file beside the LuaCode
        // folder.
        var file = Path.GetFullPath(Path.Combine(ABMgr.DataLuaCodePath, looseFile));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The prefixless file gets a text of its own, so the last row cannot pass by reading
        // another file.
        File.WriteAllText(file, looseFile.EndsWith("Conf/a.lua", StringComparison.Ordinal) ? "print('prefixless')" : "print('loose')");
        ABMgr.UseDataLuaCode = useLoose;
        Assert.Equal(expected, ABUtil.LoadText(path));
    }

    [Fact]
    public async Task Task_forms_complete_on_the_main_thread()
    {
        UiBundles();
        var load = TestEngine.RunOnLoop(() => ABUtil.LoadBundle(ABMgr.GetBundlePath("hui.ab")));
        // The loop moves only when stepped here, so awaiting the task before it is complete would
        // wait for frames that never run. Afterwards the await only unpacks the result.
        BytesCacheFixture.StepUntil(() => load.IsCompleted);
        var bundle = (await load)!;
        var asset = TestEngine.RunOnLoop(() => ABUtil.LoadAsset(bundle, "Assets/UI/Panel.template", 9));
        BytesCacheFixture.StepUntil(() => asset.IsCompleted);
        Assert.IsType<Template>(await asset);
        var missing = TestEngine.RunOnLoop(() => ABUtil.LoadBundle(_content.BundlePath("none.ab")));
        BytesCacheFixture.StepUntil(() => missing.IsCompleted);
        Assert.Null(await missing);
    }

    [Fact]
    public void Scenes_load_additively_or_replacing_and_the_active_one_unloads_with_its_path()
    {
        UiBundles();
        // The scene is found by its path only once the bundle holding it is open.
        Bundle("scenes.ab");
        var first = TestEngine.Loop.Scenes.Active;
        var added = new Calls<Scene?>();
        ABUtil.LoadScene("Assets/Scenes/Town.scene", true, added.Add);
        WaitOnce(added);
        var town = added.Seen[0].Value!;
        Assert.Equal(("Assets/Scenes/Town.scene", "Assets/Scenes/Town.scene"), (added.Seen[0].Path, town.Path));
        // Loaded with true, the scene is added behind the one already there.
        Assert.Equal([first, town], TestEngine.Loop.Scenes.Loaded);
        Assert.Equal(["Square", "Gate"], town.RootObjects.Select(o => o.Name));

        var replaced = new Calls<Scene?>();
        ABUtil.LoadScene("Assets/Scenes/Town.scene", false, replaced.Add);
        WaitOnce(replaced);
        var again = replaced.Seen[0].Value!;
        // Loaded with false, it replaces both earlier scenes, even though one of them has the same
        // path.
        Assert.Equal([again], TestEngine.Loop.Scenes.Loaded);
        Assert.Same(again, TestEngine.Loop.Scenes.Active);

        var missing = new Calls<Scene?>();
        ABUtil.LoadScene("Assets/Scenes/None.scene", true, missing.Add);
        WaitOnce(missing);
        Assert.Null(missing.Seen[0].Value);

        ABUtil.LoadScene("Assets/Scenes/Town.scene", true, (_, _) => { });
        TestEngine.Step(2);
        // Two scenes with the same path are now loaded, and the newer is made active. The unload
        // must go by the scene itself, since the path would fit both.
        TestEngine.Loop.Scenes.SetActive(TestEngine.Loop.Scenes.Loaded[^1]);
        var unloaded = new Calls<int>();
        // This callback passes only a path, so 0 fills the unused value.
        ABUtil.UnloadActiveSceneAsync(p => unloaded.Add(p, 0));
        WaitOnce(unloaded);
        Assert.Equal("Assets/Scenes/Town.scene", unloaded.Seen[0].Path);
        Assert.Equal([again], TestEngine.Loop.Scenes.Loaded);
    }

    [Fact]
    public void Built_in_resources_load_by_path_with_every_form_calling_back_once()
    {
        // The root is static, so it is saved here and put back in the finally block, even when a
        // check fails.
        var previous = BuiltinResources.Root;
        var dir = Directory.CreateTempSubdirectory("moonhost-res-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "hello.txt"), "hi");
            File.WriteAllBytes(Path.Combine(dir, "logo.png"), Png(2, 2));
            BuiltinResources.Root = dir;
            // Built-in resources are named without their extension: "hello" finds hello.txt.
            Assert.Equal("hi", ResourcesUtil.LoadText("hello"));
            Assert.Equal("", ResourcesUtil.LoadText("nothing"));
            Assert.IsType<Texture>(ResourcesUtil.LoadAsset("logo", 2));
            // The same picture gives a Texture for type 2, a Sprite for type 1 and null for type
            // 0.
            Assert.Null(ResourcesUtil.LoadAsset("logo", 0));
            var calls = new Calls<Asset?>();
            ResourcesUtil.LoadAssetAsync("logo", 1, calls.Add);
            WaitOnce(calls);
            Assert.IsType<Sprite>(calls.Seen[0].Value);
            var none = new Calls<Asset?>();
            ResourcesUtil.LoadAssetAsync("nothing", 1, none.Add);
            WaitOnce(none);
            Assert.Null(none.Seen[0].Value);
        }
        finally
        {
            BuiltinResources.Root = previous;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_frame_goes_on()
    {
        UiBundles();
        // The exception must end in the log and not escape from Step, or the second load below
        // would never be seen to answer.
        ABUtil.LoadBundle(_content.BundlePath("nothing.ab"), (_, _) => throw new InvalidOperationException("callback broke"));
        var after = new Calls<ResourceBundle?>();
        ABUtil.LoadBundle(_content.BundlePath("nothing2.ab"), after.Add);
        WaitOnce(after);
        // The two loads finish in either order: wait for the first one's error, not a fixed number of frames.
        BytesCacheFixture.StepUntil(() => _console.Texts(LogKind.Error).Any(e => e.Contains("callback broke")));
    }

    [Fact]
    public void Scripts_reach_the_loading_api_with_lua_functions_as_callbacks()
    {
        UiBundles();
        // The types are registered before the Lua state is made, so that the script can reach them
        // below CS.
        LuaExports.Register(typeof(ABUtil));
        LuaExports.Register(typeof(CommonUtil));
        LuaExports.Register(typeof(ResType));
        using var lua = new LuaState();
        CommonUtil.HostState = () => lua;
        lua.SetGlobal("uiPath", ABMgr.GetBundlePath("hui.ab"));
        // The second load starts inside the first one's callback, so the script also covers
        // loading from within a callback. The call with type 14 goes through pcall, which turns
        // the C# exception into a Lua error the script can read.
        lua.DoString("""
            local ABUtil = CS.AB.ABUtil
            rootText = ABUtil.LoadText("LuaCode/Root.lua")
            calls = 0
            ABUtil.LoadBundle(uiPath, function(path, bundle)
              calls = calls + 1
              loadedPath = path
              ABUtil.LoadMultiAsset(bundle, "Assets/UI/icons.png", CS.AB.ResType.Sprite, function(p, sprites)
                calls = calls + 1
                firstName = sprites[1][1]
                count = #sprites
              end)
              rangeOk, rangeErr = pcall(ABUtil.LoadAsset, bundle, "x", 14, function() end)
            end)
            """);
        // The inner callback sets count last, so once it is there the other values are set too.
        // The extra frames would show a repeated call.
        BytesCacheFixture.StepUntil(() => lua.GetGlobal("count") is not null);
        TestEngine.Step(3);
        Assert.Equal("print('bundle')", lua.GetGlobal("rootText"));
        Assert.Equal(ABMgr.GetBundlePath("hui.ab"), lua.GetGlobal("loadedPath"));
        // One call for the bundle and one for the sheet make 2. Lua integers come back as long,
        // hence the L suffixes.
        Assert.Equal((2L, "s1", 3L), (lua.GetGlobal("calls"), lua.GetGlobal("firstName"), lua.GetGlobal("count")));
        Assert.Equal(false, lua.GetGlobal("rangeOk"));
        Assert.Contains("0 to 13", (string)lua.GetGlobal("rangeErr")!);
    }
}
