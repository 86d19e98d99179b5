/*
 * Supplies the starting inputs and the mutation tokens for the debug record decoder. Bodies
 * returns bare record bodies, which DebugRecordTarget decodes as they are and DebugFrameTarget
 * first prefixes with a length, so nothing here may add a frame head.
 */
using Debugger.Script.Req;
using Debugger.Script.Struct;
using Debugger.Wire;
using Moonhost.Fuzz.Running;

namespace Moonhost.Fuzz.Targets;

/// <summary>Debug records to start from: the files kept from earlier debug tools, and what our encoder writes for each request.</summary>
internal static class DebugRecordSeeds
{
    /// <summary>
    /// Each call reads the fixture files and encodes the requests again, so a caller that needs the
    /// list twice should keep it.
    /// </summary>
    public static IReadOnlyList<byte[]> Bodies(Repository repository) =>
    [
        .. repository.ReadAll(Path.Combine("tests", "Runtime.Tests", "Debugger", "Fixtures"), "*.nrbf"),
        Frame.EncodeBody(new RunLuaReq { lua = "return 1" }),
        Frame.EncodeBody(new SyncFileReq { index = 1, block = [1, 2, 3], blockLen = 3, dest = "a/b.txt" }),
        Frame.EncodeBody(new ComponentChangeReq { instanceID = 5, path = [0, 1], comp = new TransformInfo { localPosition = new Vec3() }, goActive = true }),
        Frame.EncodeBody(new DeleteDirReq { dir = "log" }),
        Frame.EncodeBody(new HierarchyReq { full = true }),
        Frame.EncodeBody(new LuaCmdReq { cmd = "c", param = "p" }),
        Frame.EncodeBody(new GameObjectInfo { name = "seed", comps = [new TransformInfo { localPosition = new Vec3() }], children = [new GameObjectInfo { comps = [] }] }),
    ];

    /// <summary>
    /// Built once and shared by both targets. The names are plain UTF-8 text with no length byte in
    /// front.
    /// </summary>
    public static IReadOnlyList<byte[]> Tokens { get; } =
    [
        [0], [1], [2], [3], [4], [5], [6], [7], [8], [9], [10], [11], [12], [13], [14], [15], [16], [17], [22],
        .. new[] { WireNames.RecordLibrary, "System.String", "System.Int32", "Debugger.Script.Struct.GameObjectInfo", "Request+ID" }
            .Select(text => System.Text.Encoding.UTF8.GetBytes(text)),
    ];
}
