/*
 * Reports one scene object's id, active state and component records. It is left unsealed because
 * ComponentChangeResp reuses the same members under its own type.
 */
using Debugger.Script;
using Debugger.Wire;

namespace Debugger.Script.Response;

public class GameObjectResp : Response
{
    public int instanceID;

    public bool activeSelf;

    public List<ComponentInfo>? comps;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(GameObjectResp));
        visitor.Int32(nameof(instanceID), ref instanceID);
        visitor.Bool(nameof(activeSelf), ref activeSelf);
        visitor.RecordList(nameof(comps), ref comps);
        base.VisitMembers(visitor);
    }
}
