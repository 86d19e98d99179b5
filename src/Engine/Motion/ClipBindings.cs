/*
 * Resolves each curve's path once, at construction, into arrays parallel to the curve list: slot i
 * belongs to curve i. A null target means the path matched nothing, and children added later are
 * not picked up.
 */
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;

namespace Moonhost.Engine.Motion;

/// <summary>The objects (and graphics) a clip's curves write to under one root, looked up once.</summary>
internal sealed class ClipBindings
{
    public ClipBindings(Transform root, IReadOnlyList<ClipCurve> curves)
    {
        Root = root;
        Targets = new Transform?[curves.Count];
        Graphics = new Graphic?[curves.Count];
        for (var i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var target = c.Path.Length == 0 ? root : root.Find(c.Path);
            Targets[i] = target;
            // Other slots stay null, as does one whose object has no Graphic.
            if (target is not null && AnimationClip.GroupOf(c.Property) == 5)
                Graphics[i] = target.SceneObject.GetComponent<Graphic>();
        }
    }

    public Transform Root { get; }

    public Transform?[] Targets { get; }

    public Graphic?[] Graphics { get; }
}
