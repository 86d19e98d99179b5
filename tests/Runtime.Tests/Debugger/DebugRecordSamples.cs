/*
 * Builds the records that the codec tests send through the wire format. Hierarchy is a small
 * object tree, and Components flattens that same tree, so a component added to it reaches both
 * kinds of test. ComponentChange reuses ids from the tree, and Rect supplies the rectangle record
 * they share. Calls build new records, so a test may change what it gets without touching another
 * test's data.
 */
using Debugger.Script;
using Debugger.Script.Req;
using Debugger.Script.Response;
using Debugger.Script.Struct;

namespace Moonhost.Runtime.Tests.Debugger;

/// <summary>
/// The three records a debug session depends on most, each with every kind of member filled:
/// a hierarchy answer over every component record, a component change and a file block.
/// The earlier-form streams in Fixtures/ hold the first two as our earlier writer wrote them,
/// so their values stay as they are.
/// </summary>
internal static class DebugRecordSamples
{
    /// <summary>
    /// Component ids are the object's id times ten plus a position: object 100 holds 1001 to 1004,
    /// object 101 holds 1011 to 1013 and object 102 holds 1021 to 1024. Every node sets comps and
    /// children, with an empty list where there is nothing, because Components reads both without a
    /// null check.
    /// </summary>
    public static HierarchyResp Hierarchy() => new()
    {
        respID = 41,
        err = null,
        count = 5,
        sceneName = "Start",
        sceneGameObjects = [100, 103, -7],
        gameObjects =
        [
            new GameObjectInfo
            {
                // The root carries four component classes with different field sets, so floats,
                // negative integers, booleans and nested vectors are all written within one list.
                instanceID = 100,
                activeSelf = true,
                name = "uiRoot",
                comps =
                [
                    Rect(1001),
                    new CanvasInfo { instanceID = 1002, type = "Moonhost.Engine.UI.Canvas", enabled = true, renderMode = 1, sortingOrder = 3, sortingLayerID = -2, scaleFactor = 1.5f, referencePixelsPerUnit = 100, planeDistance = 10, overrideSorting = true },
                    new CanvasScalerInfo { instanceID = 1003, type = "Moonhost.Engine.UI.CanvasScaler", enabled = true, uiScaleMode = 1, scaleFactor = 1, referenceResolution = new Vec2 { x = 1280, y = 720 }, screenMatchMode = 2, matchWidthOrHeight = 0.5f, physicalUnit = 3, fallbackScreenDPI = 96, defaultSpriteDPI = 72, referencePixelsPerUnit = 100 },
                    new GraphicRaycasterInfo { instanceID = 1004, type = "Moonhost.Engine.UI.GraphicRaycaster", enabled = false, ignoreReversedGraphics = true, blockingObjects = 3 },
                ],
                children =
                [
                    new GameObjectInfo
                    {
                        // The text mixes Chinese characters with quotation marks: 11 characters,
                        // but 15 bytes in UTF-8, so a codec that confuses the two lengths fails on
                        // it.
                        instanceID = 101,
                        activeSelf = true,
                        name = "tips",
                        comps =
                        [
                            Rect(1011),
                            new TextInfo { instanceID = 1012, type = "Moonhost.Engine.UI.Text", enabled = true, text = "你好, \"world\"" },
                            new ImageInfo { instanceID = 1013, type = "Moonhost.Engine.UI.Image", enabled = true, color = new DColor { r = 1, g = 0.25f, b = 0, a = 0.5f }, maskable = true },
                        ],
                        children = [],
                    },
                    new GameObjectInfo
                    {
                        instanceID = 102,
                        activeSelf = false,
                        name = "Main Camera",
                        comps =
                        [
                            new TransformInfo { instanceID = 1021, type = "Moonhost.Engine.Transform", localPosition = new Vec3 { x = 0, y = 1, z = -10 }, localRotation = new Quat { x = 0, y = 0.7071f, z = 0, w = 0.7071f }, localScale = new Vec3 { x = 1, y = 1, z = 1 } },
                            new CameraInfo { instanceID = 1022, type = "Moonhost.Engine.Camera", enabled = true, clearFlags = 2, cullingMask = -1, orthographic = true, orthographicSize = 5, fov = 60, usePhysicalProperties = true, nearClipPlane = 0.3f, farClipPlane = 1000, viewportRect = new DRect { x = 0, y = 0.25f, w = 1, h = 0.5f }, depth = -1, renderingPath = 3, useOcclusionCulling = true, hdr = true, allowMSAA = false, allowDynamicResolution = true, stereoTargetEye = 3 },
                            new BehaviorInfo { instanceID = 1023, type = "Game.Follow", enabled = false },
                            new ComponentInfo { instanceID = 1024, type = null },
                        ],
                        children = [],
                    },
                ],
            },
            new GameObjectInfo { instanceID = 103, activeSelf = true, name = "", comps = [], children = [] },
        ],
    };

    /// <summary>Every component record of <see cref="Hierarchy"/>, in tree order.</summary>
    public static List<ComponentInfo> Components()
    {
        // The walk uses a stack, so siblings are pushed in reverse to come off in their listed
        // order. Here 103 and then 100 are pushed. Popping 100 adds 1001 to 1004 and pushes 102
        // and 101, then 101 adds 1011 to 1013, 102 adds 1021 to 1024, and 103 adds nothing. The
        // result has 11 entries, parents before their children.
        var all = new List<ComponentInfo>();
        var pending = new Stack<GameObjectInfo>(Hierarchy().gameObjects!.Reverse());
        while (pending.TryPop(out var node))
        {
            all.AddRange(node.comps!);
            foreach (var child in node.children!.Reverse())
            {
                pending.Push(child);
            }
        }

        return all;
    }

    /// <summary>
    /// The ids agree with Hierarchy: the path leads from object 100 to its child 101, and 1011 is
    /// that child's rectangle.
    /// </summary>
    public static ComponentChangeReq ComponentChange() => new()
    {
        ID = 42,
        instanceID = 1011,
        path = [100, 101],
        comp = Rect(1011),
        goActive = true,
    };

    /// <summary>A full-size block, of which only part is the file's.</summary>
    public static SyncFileReq FileBlock()
    {
        var block = new byte[Const.FileBlockSize];
        // The fixed seed gives the same bytes on each call, so two blocks built separately can be
        // compared. The whole array is filled, including the bytes past blockLen.
        new Random(2025).NextBytes(block);
        return new SyncFileReq { ID = 43, index = 2, block = block, blockLen = 75712, dest = "LuaCode/ui/start.lua" };
    }

    /// <summary>
    /// Only the id varies between calls. Anchors, pivot and sizes hold differing x and y values in
    /// most pairs, which makes swapped fields visible in a dump.
    /// </summary>
    private static RectTransformInfo Rect(int id) => new()
    {
        instanceID = id,
        type = "Moonhost.Engine.UIRect",
        localPosition = new Vec3 { x = 1.5f, y = -2, z = 0 },
        localRotation = new Quat { x = 0, y = 0, z = 0, w = 1 },
        localScale = new Vec3 { x = 1, y = 1, z = 1 },
        anchorMin = new Vec2 { x = 0, y = 0.5f },
        anchorMax = new Vec2 { x = 1, y = 0.5f },
        anchoredPosition = new Vec2 { x = 10, y = -20 },
        sizeDelta = new Vec2 { x = 300, y = 40 },
        pivot = new Vec2 { x = 0.5f, y = 0.5f },
    };
}
