/*
 * Maps the full name of each known record class to a factory, so that a name read from a stream
 * can be turned into an empty record without looking up a type by that name. The table is built
 * once, when the class is first used, by running each factory and asking the result for its type;
 * afterwards it is only read. A record class not listed here cannot be created through TryCreate.
 */
using System.Diagnostics.CodeAnalysis;
using Debugger.Script;
using Debugger.Script.Ntf;
using Debugger.Script.Req;
using Debugger.Script.Response;
using Debugger.Script.Struct;

namespace Debugger.Wire;

/// <summary>
/// The record classes a debug stream may name, by full name. Nothing outside this table is ever
/// made from a stream.
/// </summary>
internal static class RecordTypes
{
    private static readonly Dictionary<string, Func<WireRecord>> Factories = Build(
        () => new Vec2(), () => new Vec3(), () => new Quat(), () => new DColor(), () => new DRect(),
        () => new ComponentInfo(), () => new BehaviorInfo(), () => new TransformInfo(), () => new RectTransformInfo(),
        () => new CameraInfo(), () => new CanvasInfo(), () => new CanvasScalerInfo(), () => new GraphicRaycasterInfo(),
        () => new ImageInfo(), () => new TextInfo(), () => new LCTextInfo(), () => new GameObjectInfo(),
        () => new HierarchyReq(), () => new GameObjectReq(), () => new ComponentChangeReq(), () => new RunLuaReq(),
        () => new LuaCmdReq(), () => new SyncFileReq(), () => new DeleteDirReq(), () => new GameInfoReq(), () => new VarChange(),
        () => new HierarchyResp(), () => new GameObjectResp(), () => new ComponentChangeResp(), () => new RunLuaResp(),
        () => new LuaCmdResp(), () => new SyncFileResp(), () => new GameInfoResp(),
        () => new LogNtf(), () => new LuaMsgNtf());

    public static IEnumerable<string> Names => Factories.Keys;

    /// <summary>
    /// Gives a new instance on each successful call. The name must match exactly, case included; an
    /// unknown one yields false and null instead of an exception.
    /// </summary>
    public static bool TryCreate(string fullName, [NotNullWhen(true)] out WireRecord? record)
    {
        if (Factories.TryGetValue(fullName, out var factory))
        {
            record = factory();
            return true;
        }

        record = null;
        return false;
    }

    /// <summary>
    /// Each factory runs once here just to learn its key, and that instance is dropped. Listing a
    /// class twice makes ToDictionary throw on the duplicate key, which fails the static
    /// initialisation of the whole class.
    /// </summary>
    private static Dictionary<string, Func<WireRecord>> Build(params Func<WireRecord>[] factories) =>
        factories.ToDictionary(f => f().GetType().FullName!, StringComparer.Ordinal);
}
