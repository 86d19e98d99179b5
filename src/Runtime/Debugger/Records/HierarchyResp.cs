/*
 * Carries a scene's name and its object trees, together with a set of ints.
 */
using Debugger.Script.Struct;
using Debugger.Wire;

namespace Debugger.Script.Response;

public sealed class HierarchyResp : Response
{
    /// <summary>
    /// A number of its own: nothing here derives it from gameObjects or keeps the two in step.
    /// </summary>
    public int count;

    public string? sceneName;

    public GameObjectInfo[]? gameObjects;

    public HashSet<int>? sceneGameObjects;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(HierarchyResp));
        visitor.Int32(nameof(count), ref count);
        visitor.String(nameof(sceneName), ref sceneName);
        visitor.RecordArray(nameof(gameObjects), ref gameObjects);
        visitor.Int32Set(nameof(sceneGameObjects), ref sceneGameObjects);
        base.VisitMembers(visitor);
    }
}
