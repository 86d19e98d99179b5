/*
 * Binds a document to registered component types and then stamps out copies of it. Build flattens
 * the tree into an array with parents before children, records ids and component names for the
 * whole document, and only then converts values. Instantiate goes over that array in separate
 * steps: create objects and components, assign values, then attach and activate the roots. Object
 * indices and component slots mean the same in the plan, the bind context and the instance scope,
 * so a part left out keeps its slot as null.
 */
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Scenes;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Templates;

/// <summary>
/// A document bound to the component registry once: component types found, values converted,
/// references turned into indices. Instantiating then only creates objects and assigns values.
/// Problems (an unregistered type, an unknown member, a value that does not fit) are logged once
/// here, and the part concerned is left out of every instance.
/// </summary>
internal sealed class TemplatePlan
{
    /// <summary>
    /// Parents come before their children. Roots, ObjectPlan.Parent and the scope arrays in
    /// Instantiate index into this order.
    /// </summary>
    private readonly ObjectPlan[] _objects;

    private TemplatePlan(string name, ObjectPlan[] objects, int[] roots)
    {
        Name = name;
        this._objects = objects;
        Roots = roots;
    }

    public string Name { get; }

    public int ObjectCount => _objects.Length;

    /// <summary>Indices of the root objects, in document order.</summary>
    public int[] Roots { get; }

    public static TemplatePlan Build(TemplateDocument doc, IAssetResolver? assets)
    {
        var ctx = new TemplateBindContext(assets, doc.Name);
        var flat = new List<(TemplateObject Obj, int Parent)>();
        var roots = new List<int>();
        foreach (var root in doc.Roots)
        {
            // The count before flattening is the index this root is about to get.
            roots.Add(flat.Count);
            Flatten(root, -1, flat);
        }
        // Ids and component names are gathered for the whole document before any value is bound,
        // so a reference can point to an object that comes later.
        for (int i = 0; i < flat.Count; i++)
        {
            var o = flat[i].Obj;
            if (o.Id is not null) ctx.ObjectIndexById[o.Id] = i;
            // One entry per object, even an empty one, keeps list positions equal to object
            // indices. Unregistered types are listed too, so FindComponent returns slots in
            // authored order.
            ctx.ComponentNames.Add(o.Components.Select(c => c.TypeName).ToArray());
        }

        var plans = new ObjectPlan[flat.Count];
        for (int i = 0; i < flat.Count; i++)
        {
            var (o, parent) = flat[i];
            var components = new ComponentPlan?[o.Components.Count];
            for (int c = 0; c < components.Length; c++)
                components[c] = BindComponent(o, o.Components[c], ctx);
            plans[i] = new ObjectPlan(o.Name, parent, o.Active, o.Layer, o.Tag, components);
        }
        // The same problem on several objects of one name gives identical text, which is logged
        // once.
        foreach (var warning in ctx.Warnings.Distinct())
            EngineConsole.LogWarning($"template {doc.Name}: {warning}");
        return new TemplatePlan(doc.Name, plans, roots.ToArray());
    }

    /// <summary>
    /// Adds an object and then its subtree. A root with children A and B, where A has child C,
    /// gives root 0, A 1, C 2, B 3 with parents -1, 0, 1, 0.
    /// </summary>
    private static void Flatten(TemplateObject o, int parent, List<(TemplateObject, int)> flat)
    {
        int index = flat.Count;
        flat.Add((o, parent));
        foreach (var child in o.Children) Flatten(child, index, flat);
    }

    /// <summary>
    /// Returns null for an unregistered type. A field that is unknown or does not fit is dropped on
    /// its own and the others stay. Only TemplateBindException counts as such a problem; other
    /// exceptions leave Build.
    /// </summary>
    private static ComponentPlan? BindComponent(TemplateObject o, TemplateComponent c, TemplateBindContext ctx)
    {
        var type = ComponentRegistry.Find(c.TypeName);
        if (type is null)
        {
            ctx.Warnings.Add($"{o.Name}: component type {c.TypeName} is not registered; left out");
            return null;
        }
        var assignments = new List<(FieldBinding, BoundValue)>(c.Fields.Count);
        foreach (var f in c.Fields)
        {
            var field = type.FindField(f.Name);
            if (field is null)
            {
                ctx.Warnings.Add($"{o.Name}/{c.TypeName}: no member {f.Name}; left out");
                continue;
            }
            try
            {
                assignments.Add((field, ValueConverter.Bind(f.Value, field.ValueType, ctx)));
            }
            catch (TemplateBindException e)
            {
                ctx.Warnings.Add($"{o.Name}/{c.TypeName}.{f.Name}: {e.Message}; left out");
            }
        }
        return new ComponentPlan(type, assignments.ToArray());
    }

    /// <summary>
    /// Creates the objects of the roots, under <paramref name="parent"/> or as roots of
    /// <paramref name="scene"/> (the current active scene when both are null). Each root stays
    /// inactive until its whole tree is built and filled in, so components wake with their values set.
    /// </summary>
    public SceneObject[] Instantiate(Transform? parent, Scene? scene)
    {
        // Each call has its own scope, filled by plan index, from which values are produced for
        // this copy.
        var scope = new InstanceScope(_objects.Length);
        // With a parent and no scene given, the objects are created in the parent's scene from the
        // start.
        scene ??= parent?.SceneObject.Scene;
        for (int i = 0; i < _objects.Length; i++)
        {
            var plan = _objects[i];
            var obj = scene is null ? new SceneObject(plan.Name) : new SceneObject(plan.Name, scene);
            // A root is switched off before it gets components, and children join an inactive tree
            // at once, so nothing wakes early. The parent's entry in scope.Objects is already
            // filled because parents have lower indices.
            if (plan.Parent < 0)
                obj.SetActive(false);
            else
                obj.Transform.SetParent(scope.Objects[plan.Parent].Transform, worldPositionStays: false);
            obj.Layer = plan.Layer;
            obj.Tag = plan.Tag;
            // An inactive root needs nothing here: it is already off, and the last loop decides
            // whether to switch it on.
            if (plan.Parent >= 0 && !plan.Active) obj.SetActive(false);
            scope.Objects[i] = obj;
            var components = new Component?[plan.Components.Length];
            for (int c = 0; c < components.Length; c++)
            {
                if (plan.Components[c] is not { } cp) continue;
                // A component that cannot be added leaves null in its slot and the rest of the
                // tree is still built.
                try
                {
                    components[c] = cp.Type.AddTo(obj);
                }
                catch (Exception e)
                {
                    EngineConsole.LogWarning($"template {Name}: {plan.Name}: cannot add {cp.Type.Name}: {e.Message}");
                }
            }
            scope.Components[i] = components;
        }

        // Values wait until every object and component exists, since a reference may point to one
        // created later. Within a component they are set in authored order, and a failed one is
        // logged and skipped.
        for (int i = 0; i < _objects.Length; i++)
        {
            var plan = _objects[i];
            for (int c = 0; c < plan.Components.Length; c++)
            {
                var component = scope.Components[i][c];
                if (component is null || plan.Components[c] is not { } cp) continue;
                foreach (var (field, value) in cp.Assignments)
                {
                    try
                    {
                        field.Set(component, value.Produce(scope));
                    }
                    catch (Exception e)
                    {
                        EngineConsole.LogWarning($"template {Name}: {plan.Name}/{cp.Type.Name}.{field.Name}: {e.Message}");
                    }
                }
            }
        }

        var result = new SceneObject[Roots.Length];
        for (int r = 0; r < Roots.Length; r++)
        {
            var root = scope.Objects[Roots[r]];
            // The root joins its parent before activation, so components wake in their final
            // place. Passing false keeps the authored local transform instead of the world
            // position.
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
            if (_objects[Roots[r]].Active) root.SetActive(true);
            result[r] = root;
        }
        return result;
    }

    /// <summary>
    /// Parent is -1 for a root. A null in Components marks a type that was not registered.
    /// </summary>
    private sealed record ObjectPlan(string Name, int Parent, bool Active, int Layer, string Tag, ComponentPlan?[] Components);

    private sealed record ComponentPlan(ComponentType Type, (FieldBinding Field, BoundValue Value)[] Assignments);
}
