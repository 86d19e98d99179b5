/*
 * Compiles template text, builds a plan from it and checks the objects that the plan instantiates:
 * their values, references, events, active flags and place in the scene. Plan does the shared
 * setup, and most tests feed it the Window text. A TestLoop must exist before Instantiate, since
 * instances without a parent go into its active scene. The last test uses a faulty template
 * instead and collects the warnings from the console.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Tests.Diagnostics;
using Moonhost.Engine.Tests.Support;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Tests.Templates;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. The last test listens to a static
/// console event, where warnings from a test running alongside would be counted too.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class InstantiateTests
{
    /// <summary>
    /// The references to close stand before the object that declares that id, so they can be
    /// resolved only once the whole tree is known. The same ref(close) fills Target with the object
    /// and Anchor with its transform, depending on the member's type.
    /// </summary>
    private const string Window = """
        object "Window" {
          id = window
          layer = 5
          tag = "UI"
          UIRect { SizeDelta = [300, 200] AnchoredPosition = [10, -20] }
          Panel {
            Count = 3
            Alpha = 0.5
            Title = "主窗口"
            Size = [4, 5]
            Tint = [1, 0.5, 0, 0.25]
            Area = { Width = 30, Height = 40 }
            Turn = [0, 0, 90]
            Mode = "Open"
            Numbers = [1, 2, 3]
            Slot = { Index = 2, Weight = 0.25 }
            Info = { Title = "info", Marks = [7], Owner = ref(close) }
            Target = ref(close)
            Peer = ref(close, Panel)
            Anchor = ref(close)
            Peers = [ref(window, Panel), ref(close, Panel)]
            Art = asset("Assets/UI/art.png", TestAsset)
            OnClick = [call(ref(close, Panel), Hide, true), call(ref(close, Panel), AddCount, 5)]
            Changed = [call(ref(window, Panel), Hide)]
          }
          TestLabel { Text = "title" }
          object "Close" {
            id = close
            Panel { Count = 1 }
            object "Hidden" { active = false Panel { Count = 9 } }
          }
        }
        """;

    private sealed class Assets : IAssetResolver
    {
        public Dictionary<string, TestAsset> Items { get; } = new() { ["Assets/UI/art.png"] = new TestAsset("art") };

        /// <summary>
        /// An unknown address and an asset of the wrong type both give null.
        /// </summary>
        public EngineObject? Resolve(string address, Type type) =>
            Items.TryGetValue(address, out var a) && type.IsInstanceOfType(a) ? a : null;
    }

    private static TemplatePlan Plan(string text, IAssetResolver? assets = null)
    {
        TemplateComponents.Register();
        AssetTypeNames.Register("TestAsset", typeof(TestAsset));
        // The text is compiled to a blob and read back, so each test also covers the stored form
        // and not just the parser. The component and asset type names are registered first because
        // the text refers to them.
        return TemplatePlan.Build(TemplateBlob.Read(TemplateCompiler.Compile(text, TemplateKind.Template, "Window")), assets);
    }

    [Fact]
    public void Two_instances_are_independent_and_their_references_stay_inside_each()
    {
        using var t = new TestLoop();
        var assets = new Assets();
        var plan = Plan(Window, assets);
        var a = plan.Instantiate(null, null)[0];
        var b = plan.Instantiate(null, null)[0];

        foreach (var root in new[] { a, b })
        {
            var panel = root.GetComponent<Panel>()!;
            var close = root.Transform.Find("Close")!.SceneObject;
            Assert.Same(close, panel.Target);
            Assert.Same(close.GetComponent<Panel>(), panel.Peer);
            Assert.Same(close.Transform, panel.Anchor);
            Assert.Same(close, panel.Info!.Owner);
            Assert.Equal([panel, close.GetComponent<Panel>()], panel.Peers);
            Assert.Same(assets.Items["Assets/UI/art.png"], panel.Art);
        }
        var pa = a.GetComponent<Panel>()!;
        var pb = b.GetComponent<Panel>()!;
        Assert.NotSame(pa.Numbers, pb.Numbers);
        Assert.NotSame(pa.Info, pb.Info);
        // Changing one instance's list shows whether the other shares it.
        pa.Numbers.Add(4);
        Assert.Equal([1, 2, 3], pb.Numbers);

        // The two wired calls run Hide with true and AddCount with 5 on the Close panel of this
        // instance, so its count goes from 1 to 6. The other instance keeps its count of 1 and
        // stays visible.
        pa.OnClick.Invoke();
        var closeA = pa.Peer!;
        var closeB = pb.Peer!;
        Assert.Equal((true, 6), (closeA.Hidden, closeA.Count));
        Assert.Equal((false, 1), (closeB.Hidden, closeB.Count));
    }

    [Fact]
    public void Plain_values_land_in_their_members_before_the_component_wakes()
    {
        using var t = new TestLoop();
        var root = Plan(Window).Instantiate(null, null)[0];
        var p = root.GetComponent<Panel>()!;
        // Count and CountAtAwake are both 3, so the value was already set when Awake ran.
        Assert.Equal((3, 3, 0.5f, "主窗口", new Vector2(4, 5), PanelMode.Open), (p.Count, p.CountAtAwake, p.Alpha, p.Title, p.Size, p.Mode));
        Assert.Equal(new Slot(2, 0.25f), p.Slot);
        // The template gives only a width and a height for Area, so its position stays at 0, 0.
        Assert.Equal((new Color(1, 0.5f, 0, 0.25f), new Rect(0, 0, 30, 40)), (p.Tint, p.Area));
        // Turn is written as angles but stored as a rotation, so it is converted back and compared
        // to three decimals.
        Assert.Equal(90f, Euler.FromQuaternion(p.Turn).Z, 3);
        Assert.Equal("info", p.Info!.Title);
        Assert.Equal([7], p.Info.Marks);
        Assert.Equal("title", root.GetComponent<Label>()!.Text);
        Assert.Equal((5, "UI"), (root.Layer, root.Tag));
        var rect = Assert.IsType<UIRect>(root.Transform);
        Assert.Equal((new Vector2(300, 200), new Vector2(10, -20)), (rect.SizeDelta, rect.AnchoredPosition));
        // UIRect serves as the object's transform rather than being added next to one, so together
        // with Panel and the label there are three components.
        Assert.Equal(3, root.Components.Count);
    }

    [Fact]
    public void Active_flags_follow_the_template_and_only_active_parts_wake()
    {
        using var t = new TestLoop();
        var root = Plan(Window).Instantiate(null, null)[0];
        var hidden = root.Transform.Find("Close/Hidden")!.SceneObject;
        Assert.True(root.ActiveInHierarchy);
        Assert.False(hidden.ActiveSelf);
        // A count of -1 at this point means that Awake has not run. Switching the object on wakes
        // it, and by then it must see the 9 from the template.
        Assert.Equal(-1, hidden.GetComponent<Panel>()!.CountAtAwake);
        hidden.SetActive(true);
        Assert.Equal(9, hidden.GetComponent<Panel>()!.CountAtAwake);
    }

    [Fact]
    public void With_a_parent_the_instance_hangs_under_it_and_without_one_it_is_a_root_of_the_active_scene()
    {
        using var t = new TestLoop();
        var plan = Plan(Window);
        var parent = t.Create("uiRoot");
        var under = plan.Instantiate(parent.Transform, null)[0];
        var alone = plan.Instantiate(null, null)[0];
        Assert.Same(parent.Transform, under.Transform.Parent);
        Assert.Null(alone.Transform.Parent);
        Assert.Contains(alone, t.Loop.Scenes.Active.RootObjects);
        // The parented instance must be listed only under its parent, not as a root as well.
        Assert.DoesNotContain(under, t.Loop.Scenes.Active.RootObjects);
    }

    [Fact]
    public void A_wired_call_without_a_constant_receives_the_events_value()
    {
        using var t = new TestLoop();
        var p = Plan(Window).Instantiate(null, null)[0].GetComponent<Panel>()!;
        // The call to Hide is wired without an argument of its own, so it passes on whatever the
        // event is invoked with, first true and then false.
        p.Changed.Invoke(true);
        Assert.True(p.Hidden);
        p.Changed.Invoke(false);
        Assert.False(p.Hidden);
    }

    [Fact]
    public void Unknown_types_members_and_unfit_values_are_left_out_with_one_warning_each()
    {
        using var t = new TestLoop();
        using var capture = new ConsoleCapture();
        var warnings = new List<string>();
        void OnMessage(string m, string _, LogKind k) { if (k == LogKind.Warning) warnings.Add(m); }
        EngineConsole.MessageReceived += OnMessage;
        try
        {
            // Each faulty entry stands among good ones, so the test also shows that one bad value
            // does not stop the rest: Alpha still arrives as 2.
            var plan = Plan("""
                object "W" {
                  Stray { Value = 1 }
                  Panel { Count = "three" Alpha = 2 Nope = 1 Numbers = [1, 2.5] Art = asset("Assets/missing.png", TestAsset) }
                }
                """, new Assets());
            var root1 = plan.Instantiate(null, null)[0];
            // A second instance from the same plan must not repeat any warning.
            plan.Instantiate(null, null);
            t.Step();
            var p = root1.GetComponent<Panel>()!;
            // Members whose values were turned away keep their defaults, 0 for Count and null for
            // Art.
            Assert.Equal((0, 2f, null), (p.Count, p.Alpha, p.Art));
            Assert.Null(root1.GetComponent<Stray>());
        }
        finally
        {
            // The event is static, so the handler has to go even when an assertion fails.
            EngineConsole.MessageReceived -= OnMessage;
        }
        // Assert.Collection checks the number and the order too: exactly five warnings, one for
        // each inspector.
        Assert.Collection(warnings,
            w => Assert.Contains("Stray is not registered", w),
            w => Assert.Contains("\"three\" cannot be a Int32", w),
            w => Assert.Contains("no member Nope", w),
            w => Assert.Contains("2.5 is not a whole number", w),
            w => Assert.Contains("asset Assets/missing.png (TestAsset) not found", w));
    }
}
