/*
 * Checks that debug records survive the wire format in both directions and that streams in an
 * earlier form remain readable. The first theory encodes a record with Frame.EncodeBody, decodes
 * it again and compares the two; the second decodes stored files and compares them with records
 * built in code. Both compare through RecordDump, and no server, engine or socket is involved, so
 * the class needs no serial collection.
 */
using Debugger.Script;
using Debugger.Script.Ntf;
using Debugger.Script.Req;
using Debugger.Script.Response;
using Debugger.Script.Struct;
using Debugger.Wire;

namespace Moonhost.Runtime.Tests.Debugger;

public sealed class DebugRecordCodecTests
{
    /// <summary>
    /// A record class is covered only if it has a row here, so a new one needs its own. The rows
    /// mix in values that are easily lost: a long at its maximum, negative numbers, text outside
    /// ASCII, null next to empty strings and arrays, child objects inside child objects, and
    /// component lists holding different record types.
    /// </summary>
    public static TheoryData<WireRecord> EveryRecord => new()
    {
        new Vec2 { x = 1.5f, y = -2 },
        new Vec3 { x = 1, y = 2, z = 3 },
        new Quat { x = 0, y = 0.5f, z = 0, w = 0.75f },
        new DColor { r = 0.1f, g = 0.2f, b = 0.3f, a = 1 },
        new DRect { x = 0, y = 0, w = 1, h = 0.5f },
        new ComponentInfo { instanceID = 4, type = "Some.Type" },
        new BehaviorInfo { instanceID = 5, type = "B", enabled = true },
        new TransformInfo { instanceID = 6, type = "T", localPosition = new Vec3 { x = 1 }, localRotation = new Quat { w = 1 }, localScale = new Vec3 { x = 1, y = 1, z = 1 } },
        new RectTransformInfo { instanceID = 7, localPosition = new Vec3(), anchorMin = new Vec2 { x = 0.5f }, anchorMax = new Vec2 { y = 1 }, anchoredPosition = new Vec2(), sizeDelta = new Vec2 { x = 100, y = 50 }, pivot = new Vec2 { x = 0.5f, y = 0.5f } },
        new CameraInfo { instanceID = 8, enabled = true, clearFlags = 2, cullingMask = -1, orthographic = true, orthographicSize = 5, fov = 60, nearClipPlane = 0.3f, farClipPlane = 1000, viewportRect = new DRect { w = 1, h = 1 }, depth = -1, renderingPath = 1, hdr = true, stereoTargetEye = 3 },
        new CanvasInfo { instanceID = 9, renderMode = 1, sortingOrder = 3, sortingLayerID = 2, scaleFactor = 1.5f, referencePixelsPerUnit = 100, planeDistance = 10, overrideSorting = true },
        new CanvasScalerInfo { instanceID = 10, uiScaleMode = 1, scaleFactor = 1, referenceResolution = new Vec2 { x = 1280, y = 720 }, screenMatchMode = 2, matchWidthOrHeight = 0.5f, physicalUnit = 3, fallbackScreenDPI = 96, defaultSpriteDPI = 96, referencePixelsPerUnit = 100 },
        new GraphicRaycasterInfo { instanceID = 11, ignoreReversedGraphics = true, blockingObjects = 1 },
        new ImageInfo { instanceID = 12, color = new DColor { r = 1, a = 0.5f }, maskable = true },
        new TextInfo { instanceID = 13, type = "Moonhost.Engine.UI.Text", enabled = true, text = "你好" },
        new LCTextInfo { instanceID = 17, type = "UI.LCText", enabled = true, text = "开始游戏", key = "startmenu_start" },
        new GameObjectInfo { instanceID = 14, activeSelf = true, name = "Root", comps = [new TransformInfo { instanceID = 15 }, new TextInfo { text = "a" }], children = [new GameObjectInfo { instanceID = 16, name = "Child", comps = [], children = [] }] },
        new HierarchyReq { ID = long.MaxValue, full = true },
        new GameObjectReq { ID = 2, path = [1, 2, 3] },
        new ComponentChangeReq { ID = 3, instanceID = 7, path = [1], comp = new ImageInfo { color = new DColor() }, goActive = true },
        new RunLuaReq { ID = 4, lua = "print('hi')" },
        new LuaCmdReq { ID = 5, cmd = "reload", param = "ui" },
        new SyncFileReq { ID = 6, index = 1, block = [1, 2, 3, 0, 255], blockLen = 5, dest = "LuaCode/a.lua" },
        new DeleteDirReq { ID = 7, dir = "LuaCode" },
        new GameInfoReq { ID = 17 },
        new VarChange { path = [5], instanceID = 6, active = true },
        new HierarchyResp { respID = 8, count = 3, sceneName = "Start", gameObjects = [new GameObjectInfo { name = "A", comps = [] }], sceneGameObjects = [3, 1, 2] },
        new HierarchyResp { respID = 8, err = "x", sceneGameObjects = [] },
        new GameObjectResp { respID = 9, err = Err.GoNotFound, instanceID = 1, activeSelf = true, comps = [new ComponentInfo()] },
        new ComponentChangeResp { respID = 10, instanceID = 2, comps = [new CanvasInfo { renderMode = 2 }] },
        new RunLuaResp { respID = 11, ret = "" },
        new LuaCmdResp { respID = 12, errMsg = null, strRet = "ok" },
        new SyncFileResp { respID = 13, index = 2 },
        new GameInfoResp { respID = 17, product = "dev.moonhost.player", version = "0.1.0", processId = 4242, dataDir = "/home/a/数据", contentDir = null },
        new LogNtf { typ = 2, str = "warn" },
        new LuaMsgNtf { msgID = 7, data = "d" },
    };

    [Theory]
    [MemberData(nameof(EveryRecord))]
    public void Every_record_class_reads_back_as_written(WireRecord record)
    {
        // Encoder and decoder are tested against each other, so a mistake made the same way in
        // both would pass here; the stored streams below are the independent check.
        var back = Frame.DecodeBody(Frame.EncodeBody(record));
        // The concrete class has to come back, not just a base class with the same members:
        // TransformInfo and TextInfo can sit in one comps array and are told apart by type alone.
        Assert.Equal(record.GetType(), back.GetType());
        // Comparing dumps means the test doesn't depend on the record classes or their arrays
        // having value equality.
        Assert.Equal(RecordDump.Of(record), RecordDump.Of(back));
    }

    /// <summary>
    /// Streams of our earlier writer, which put arrays inline and named inherited members
    /// "Base+member": a peer built against it must still be understood.
    /// </summary>
    public static TheoryData<string, WireRecord> EarlierStreams => new()
    {
        { "earlier-hierarchy.nrbf", DebugRecordSamples.Hierarchy() },
        { "earlier-component-change.nrbf", DebugRecordSamples.ComponentChange() },
        { "earlier-file-block.nrbf", new SyncFileReq { ID = 43, index = 2, block = [0, 1, 2, 127, 128, 255, 9], blockLen = 5, dest = "LuaCode/ui/start.lua" } },
    };

    /// <summary>
    /// Only reading is checked, since today's writer lays the same records out differently and
    /// would not reproduce these bytes. In the file-block row the block has seven bytes while
    /// blockLen says 5; the codec must hand both over as they are, because judging them is left to
    /// the command that uses them.
    /// </summary>
    [Theory]
    [MemberData(nameof(EarlierStreams))]
    public void Streams_of_the_earlier_form_still_read(string file, WireRecord expected)
    {
        // The streams are read from beside the test binaries, so they must be copied to the output
        // directory under Debugger/Fixtures. Changing the expected records means changing these
        // files as well.
        var body = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Debugger", "Fixtures", file));
        Assert.Equal(RecordDump.Of(expected), RecordDump.Of(Frame.DecodeBody(body)));
    }
}
