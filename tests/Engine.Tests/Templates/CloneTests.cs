/*
 * Checks what SceneObjectCloner copies, redirects and shares. The first test fills a Panel with
 * plain values, lists, nested data, references and event calls, clones the tree and compares both
 * sides. The second clones an object built from a template and expects the same inner wiring.
 * TemplateComponents.Register comes first in both, because the cloner carries over only registered
 * component types.
 */
using System.Numerics;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Tests.Diagnostics;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Templates;

[Collection(ConsoleCollection.Name)]
public class CloneTests
{
    [Fact]
    public void A_clone_copies_state_and_points_its_inner_references_at_the_copies()
    {
        TemplateComponents.Register();
        using var t = new TestLoop();
        var outside = t.Create("outside");
        var art = new TestAsset("art");
        var root = t.Create("Root");
        root.Layer = 3;
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var panel = root.AddComponent<Panel>();
        // Stray is not registered, so the clone must come out without it.
        root.AddComponent<Stray>();
        var child = t.Create("Child", root.Transform, active: false);
        var childPanel = child.AddComponent<Panel>();
        panel.Count = 4;
        panel.Title = "t";
        panel.Numbers = [1, 2];
        panel.Info = new Info { Title = "i", Marks = [5], Owner = child };
        panel.Target = child;
        panel.Peer = childPanel;
        // A list that holds its own panel and a null: the first must become the copied panel and
        // the second must stay null.
        panel.Peers = [panel, null];
        panel.Anchor = outside.Transform;
        panel.Art = art;
        panel.OnClick.AddPersistentCall(new PersistentCall(childPanel, "AddCount", 2L));
        // A listener added in code is not carried over, unlike the persistent call above it.
        panel.OnClick.AddListener(() => { });

        var parent = t.Create("parent");
        var copy = SceneObjectCloner.Clone(root, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(("Root", 3, new Vector3(1, 2, 3)), (copy.Name, copy.Layer, copy.Transform.LocalPosition));
        Assert.Null(copy.GetComponent<Stray>());
        var cp = copy.GetComponent<Panel>()!;
        var copyChild = copy.Transform.GetChild(0).SceneObject;
        Assert.False(copyChild.ActiveSelf);
        // CountAtAwake is 4 as well, which shows that the values were in place before the copy
        // woke.
        Assert.Equal((4, "t", 4), (cp.Count, cp.Title, cp.CountAtAwake));
        Assert.Equal([1, 2], cp.Numbers);
        Assert.NotSame(panel.Numbers, cp.Numbers);
        Assert.NotSame(panel.Info, cp.Info);
        Assert.Same(copyChild, cp.Info!.Owner);
        Assert.Same(copyChild, cp.Target);
        Assert.Same(copyChild.GetComponent<Panel>(), cp.Peer);
        Assert.Equal([cp, null], cp.Peers);
        // The anchor lies outside the cloned tree, so it still points at the original object; the
        // asset below is shared in the same way.
        Assert.Same(outside.Transform, cp.Anchor);
        Assert.Same(art, cp.Art);
        Assert.Equal(0, cp.OnClick.ListenerCount);

        cp.OnClick.Invoke();
        // The persistent call adds its constant 2 to the copied child, and the original child
        // stays at 0, so the call's target was redirected too.
        Assert.Equal((0, 2), (childPanel.Count, cp.Peer!.Count));
    }

    [Fact]
    public void A_clone_of_a_template_instance_matches_a_second_instance()
    {
        TemplateComponents.Register();
        using var t = new TestLoop();
        var plan = TemplatePlan.Build(TemplateCompiler.Parse("""
            object "A" { id = a Panel { Count = 2 Peer = ref(b, Panel) } object "B" { id = b Panel { Title = "b" } } }
            """, TemplateKind.Template, "A"), null);
        var source = plan.Instantiate(null, null)[0];
        var clone = SceneObjectCloner.Clone(source);
        var p = clone.GetComponent<Panel>()!;
        Assert.Equal(2, p.Count);
        Assert.Equal("b", p.Peer!.Title);
        // The reference must lead to the B inside the clone, not to the one in the source.
        Assert.Same(clone.Transform.GetChild(0).SceneObject, p.Peer.SceneObject);
        Assert.Contains(clone, t.Loop.Scenes.Active.RootObjects);
    }
}
