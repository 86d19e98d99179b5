/*
 * Nests itself through children, so one record can hold a whole tree of scene objects.
 */
using Debugger.Wire;

namespace Debugger.Script.Struct;

/// <summary>One scene object of a hierarchy snapshot, with its components and its subtree.</summary>
public sealed class GameObjectInfo : WireRecord
{
    public int instanceID;

    public bool activeSelf;

    public string? name;

    /// <summary>
    /// Typed by the base record, but an entry may be a derived one, such as a CameraInfo for a
    /// camera.
    /// </summary>
    public List<ComponentInfo>? comps;

    public GameObjectInfo[]? children;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Int32(nameof(instanceID), ref instanceID);
        visitor.Bool(nameof(activeSelf), ref activeSelf);
        visitor.String(nameof(name), ref name);
        visitor.RecordList(nameof(comps), ref comps);
        visitor.RecordArray(nameof(children), ref children);
    }
}
