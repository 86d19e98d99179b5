/*
 * Checks the screen adapters by building objects from template text on an AdaptStage, giving an
 * adapter a set of values and reading back the component it drives. Some tests pass the set
 * straight to ApplyConfig; the flip tests put a landscape and a portrait set in the template, turn
 * the manager to portrait and step a frame before looking. The round-trip test captures a
 * component into the landscape set, applies it and compares the text dumps made by State and Show.
 * xUnit constructs the class anew for a test case, so a case starts on a fresh loop and screen.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Layout;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;
using ScreenAdapt;

namespace Moonhost.Runtime.Tests.ScreenAdapt;

/// <summary>What each adapter writes into its component, and that capturing then applying a set changes nothing.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AdapterTests : IDisposable
{
    /// <summary>
    /// The stored landscape choice fixes the starting shape, so the landscape sets apply first and
    /// a turn to portrait is a real change.
    /// </summary>
    private readonly AdaptStage _stage = new(1280, 720, stored: "LandscapeLeft");

    /// <summary>
    /// AdaptManager keeps its instance and rotation flags in static fields, which would reach the
    /// next test if the stage were not disposed.
    /// </summary>
    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// With a pivot of 0.5, size is the max offset minus the min offset and position is their
    /// midpoint. Offsets 10 and -30 give size -40 and position -10; size 60 at position 7 gives
    /// offsets 7 - 30 = -23 and 7 + 30 = 37. The last row parts the x anchors by about 0.0000001,
    /// which must still count as not stretched.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> RectCases => new()
    {
        // Anchors, then the offsets, size and position the element ends with.
        { "both axes", new(0, 0), new(1, 1), new(10, 20), new(-30, -40), new(-40, -60), new(-10, -10) },
        // Stretched on x: the configured x offsets, height and y; the x position falls out of the offsets.
        { "x only", new(0, 0.5f), new(1, 0.5f), new(10, -22), new(-30, 28), new(-40, 50), new(-10, 3) },
        { "y only", new(0.5f, 0), new(0.5f, 1), new(-23, 20), new(37, -40), new(60, -60), new(7, -10) },
        { "neither, under the epsilon", new(0.5f, 0.5f), new(0.5000001f, 0.5f), new(-23, -22), new(37, 28), new(60, 50), new(7, 3) },
    };

    /// <summary>
    /// The config holds values for both kinds of axis, and they disagree on purpose: its x offsets
    /// mean a width of -40 while its sizeDelta says 60. Choosing the wrong source for an axis
    /// therefore shows in the results.
    /// </summary>
    [Theory]
    [MemberData(nameof(RectCases))]
    public void A_rect_takes_offsets_on_a_stretched_axis_and_size_and_position_on_the_other(
        string axes, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Vector2 size, Vector2 position)
    {
        // The starting size and position match none of the expected results, so a value the
        // adapter fails to write is noticed.
        var root = _stage.Build("""
            object "rect" { UIRect { AnchorMin = [0.5, 0.5] AnchorMax = [0.5, 0.5] AnchoredPosition = [100, 9] SizeDelta = [55, 77] } }
            """);
        var rect = AdaptStage.Find<UIRect>(root);
        var adapter = TestEngine.RunOnLoop(() => root.AddComponent<RectTransformAdapt>());
        adapter.ApplyConfig(new RectTransformAdaptConfig
        {
            anchorMin = anchorMin,
            anchorMax = anchorMax,
            pivot = new(0.5f, 0.5f),
            localScale = Vector3.One,
            offsetMin = new(10, 20),
            offsetMax = new(-30, -40),
            sizeDelta = new(60, 50),
            anchoredPosition3D = new(7, 3, 4),
        });

        // Offsets, size and position describe one placement, so a later write can disturb an
        // earlier one; comparing all four catches a wrong order of writes.
        Assert.True(Near(offsetMin, rect.OffsetMin), $"{axes}: offset min {rect.OffsetMin}");
        Assert.True(Near(offsetMax, rect.OffsetMax), $"{axes}: offset max {rect.OffsetMax}");
        Assert.True(Near(size, rect.SizeDelta), $"{axes}: size {rect.SizeDelta}");
        Assert.True(Near(position, rect.AnchoredPosition), $"{axes}: position {rect.AnchoredPosition}");
    }

    /// <summary>
    /// The design ratio is 1920 / 1080 = 1.78. A 2400 x 1080 screen has 2.22 and gets 1, match
    /// height; 1440 x 1080 has 1.33 and 1 x 1 has 1, so both get 0, match width. An equal ratio
    /// falls on the height side.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1440, 1080, 0f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1, 1, 0f)]
    public void The_canvas_matches_width_only_when_the_design_is_wider_than_the_screen(int width, int height, float match)
    {
        AdaptStage.Resize(width, height);
        // The match starts at 0.5, so both 0 and 1 can only come from the adapter.
        var root = _stage.Build("""object "canvas" { UIRect { } CanvasScaler { MatchWidthOrHeight = 0.5 } }""");
        var adapter = TestEngine.RunOnLoop(() => root.AddComponent<CanvasAdapt>());

        adapter.ApplyConfig(new CanvasAdaptConfig { referenceResolution = new(1920, 1080) });

        var scaler = AdaptStage.Find<CanvasScaler>(root);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
        Assert.Equal(new Vector2(1920, 1080), scaler.ReferenceResolution);
    }

    /// <summary>
    /// An entry reads type|name|value. The type ignores case, empty pieces are dropped, and a
    /// trigger needs a third piece but ignores what it says. Numbers are read with a decimal point,
    /// so "0,5" is an error, and an entry with no pieces left, such as "|", is passed over
    /// silently.
    /// </summary>
    [Theory]
    [InlineData("TRIGGER|t|x", "t=1 i=0 f=0 b=0", null)]
    [InlineData("int|i|42", "t=0 i=42 f=0 b=0", null)]
    [InlineData("float|f|0.5", "t=0 i=0 f=0.5 b=0", null)]
    [InlineData("bool|b|True", "t=0 i=0 f=0 b=1", null)]
    [InlineData("||int||i||7|", "t=0 i=7 f=0 b=0", null)]
    [InlineData("float|f|abc", "t=0 i=0 f=0 b=0", "typeName = float，value = abc 转化失败")]
    [InlineData("float|f|0,5", "t=0 i=0 f=0 b=0", "typeName = float，value = 0,5 转化失败")]
    [InlineData("vec|v|1", "t=0 i=0 f=0 b=0", "不支持的类型：vec")]
    [InlineData("|", "t=0 i=0 f=0 b=0", null)]
    public void Animator_entries_set_parameters_by_type(string entry, string values, string? error)
    {
        var (animator, adapter) = AnimatorOnStage();
        using var console = new ConsoleRecorder();

        // The config names the controller the animator already has, so the entry is applied to the
        // four parameters set up in AnimatorOnStage.
        adapter.ApplyConfig(new AnimatorAdaptConfig { controller = animator.Controller, animParams = [entry] });

        Assert.Equal(values, Values(animator));
        // A bad value or unknown type is logged and leaves the parameters at zero instead of
        // throwing. Rows without an error also require that nothing was logged.
        Assert.Equal(error is null ? [] : [error], console.Texts(LogKind.Error));
    }

    /// <summary>
    /// Too few pieces is handled more strictly than a bad value: it throws and ends the list.
    /// </summary>
    [Fact]
    public void An_animator_entry_of_two_pieces_stops_the_list_naming_the_entry()
    {
        var (animator, adapter) = AnimatorOnStage();

        var failure = Assert.Throws<FormatException>(() => adapter.ApplyConfig(new AnimatorAdaptConfig
        {
            controller = animator.Controller,
            animParams = ["int|i|1", "int|i", "int|i|2"],
        }));

        Assert.Contains("int|i", failure.Message);
        // The entry before the broken one stays applied and the one after it is not reached, so i
        // is 1, neither 0 nor 2.
        Assert.Equal(1, animator.GetInteger("i"));
    }

    /// <summary>
    /// Changing direction means swapping one layout component for another, since horizontal and
    /// vertical groups are different types. The adapter must remove the old one, fill in the new
    /// one and point usingLayout at it.
    /// </summary>
    [Fact]
    public void A_flip_leaves_one_layout_of_the_shapes_kind()
    {
        var root = _stage.Build("""
            object "row" {
              UIRect { }
              HorizontalLayoutGroup { }
              HVLayouAdapt {
                LandscapeConfig = { isHorizontal = true spacing = 8 }
                PortraitConfig = { isHorizontal = false spacing = 12 padding = { Left = 3 } }
              }
            }
            """);
        // Looking up the shared base type finds either kind, so Assert.Single also catches a
        // leftover or second layout.
        Assert.IsType<HorizontalLayoutGroup>(Assert.Single(root.GetComponents<HorizontalOrVerticalLayoutGroup>()));

        _stage.Manager.SetOrientation(Moonhost.Engine.Platform.ScreenOrientation.Portrait);
        TestEngine.Step();

        var layout = Assert.IsType<VerticalLayoutGroup>(Assert.Single(root.GetComponents<HorizontalOrVerticalLayoutGroup>()));
        Assert.Equal(12f, layout.Spacing);
        Assert.Equal(3, layout.Padding.Left);
        // A usingLayout still pointing at the removed group would send later sets to the wrong
        // component.
        Assert.Same(layout, AdaptStage.Find<HVLayouAdapt>(root).usingLayout);
    }

    /// <summary>
    /// A null entry is skipped, so the default is the first real clip, "a", and not simply the
    /// entry at index 0.
    /// </summary>
    [Fact]
    public void The_first_clip_given_becomes_the_default_and_the_old_clips_go()
    {
        var root = _stage.Build("""object "anim" { UIRect { } ClipPlayer { } }""");
        var player = AdaptStage.Find<ClipPlayer>(root);
        // The old clip is added before the adapter applies its set, so its absence from the states
        // afterwards shows that the list is replaced, not extended.
        player.AddClip(Clip("old"), "old");
        var adapter = TestEngine.RunOnLoop(() => root.AddComponent<AnimationAdapt>());

        adapter.ApplyConfig(new AnimationAdaptConfig { anims = [null, Clip("a"), Clip("b")] });

        Assert.Equal("a", player.DefaultClip?.Name);
        Assert.Equal(["a", "b"], player.States.Select(s => s.Name));
    }

    /// <summary>
    /// The callback is wired in the template: ref(label, Text) finds the Text on the object whose
    /// id is label, and the set's param becomes the argument of set_Content.
    /// </summary>
    [Fact]
    public void A_wired_callback_receives_the_shapes_text()
    {
        var root = _stage.Build("""
            object "panel" {
              UIRect { }
              object "label" { id = label UIRect { } Text { } }
              CallbackAdapt {
                LandscapeConfig = { param = "wide" changeCallback = [call(ref(label, Text), set_Content)] }
                PortraitConfig = { param = "tall" changeCallback = [call(ref(label, Text), set_Content)] }
              }
            }
            """);
        var label = AdaptStage.Find<Moonhost.Engine.UI.Typography.Text>(root, "label");
        // The landscape text is already there after Build, before any flip, so the first set also
        // fires its callback.
        Assert.Equal("wide", label.Content);

        _stage.Manager.SetOrientation(Moonhost.Engine.Platform.ScreenOrientation.Portrait);
        TestEngine.Step();

        Assert.Equal("tall", label.Content);
    }

    /// <summary>
    /// The order matters here: if the tween were killed without a rewind, the element would keep
    /// its half-way position, and the portrait move would start from there.
    /// </summary>
    [Fact]
    public void A_flip_rewinds_the_running_tween_with_its_delay_and_kills_it_before_the_new_settings_apply()
    {
        var root = _stage.Build("""
            object "moving" {
              UIRect { }
              AuthoredTween { AnimationType = "UIAnchors" EndValueV2 = [100, 0] Duration = 2 EaseType = "Linear" }
              DOTweenAnimationAdapt {
                LandscapeConfig = { animationType = "UIAnchors" endValueV2 = [100, 0] duration = 2 }
                PortraitConfig = { animationType = "UIAnchors" endValueV2 = [0, 300] duration = 4 delay = 1 }
              }
            }
            """);
        var tween = AdaptStage.Find<AuthoredTween>(root);
        var rect = AdaptStage.Find<UIRect>(root);
        TestEngine.Step(30);
        // The element must have visibly moved first, or the return to zero checked below would
        // prove nothing.
        Assert.True(rect.AnchoredPosition.X > 10, rect.AnchoredPosition.ToString());
        Assert.NotNull(tween.CurrentTween);

        _stage.Manager.SetOrientation(Moonhost.Engine.Platform.ScreenOrientation.Portrait);
        TestEngine.Step();

        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Null(tween.CurrentTween);
        // The new duration, delay and end value are stored on the component although no tween is
        // running at this point.
        Assert.Equal((4f, 1f, new Vector2(0, 300)), (tween.Duration, tween.Delay, tween.EndValueV2));
    }

    // Each adapter on an object whose driven component is set away from its defaults.
    public static TheoryData<string> RoundTrips => new()
    {
        """UIRect { AnchorMin = [0.2, 0] AnchorMax = [0.8, 0] Pivot = [0.3, 0.6] AnchoredPosition = [5, 7] SizeDelta = [40, 50] LocalScale = [2, 2, 1] } RectTransformAdapt { }""",
        """UIRect { AnchorMin = [0, 0] AnchorMax = [1, 1] SizeDelta = [-4, -6] AnchoredPosition = [1, 2] } RectTransformAdapt { }""",
        """Transform { LocalPosition = [1, 2, 3] LocalScale = [2, 3, 4] } TransformAdapt { }""",
        """UIRect { } GameObjectActiveAdapt { }""",
        """UIRect { } Image { Type = "Sliced" Color = [0.5, 0.25, 1, 0.5] } ImageAdapt { }""",
        """UIRect { } LCText { FontSize = 17 LineSpacing = 1.5 Alignment = "LowerRight" Color = [1, 0, 0, 1] RaycastTarget = false m_NotUseBestFit = true } LCTextAdapt { }""",
        """UIRect { } CanvasScaler { ReferenceResolution = [1000, 2000] MatchWidthOrHeight = 1 } CanvasAdapt { }""",
        """Camera { Orthographic = true OrthographicSize = 3.5 } CameraAdapt { }""",
        """UIRect { } GridLayoutGroup { CellSize = [30, 40] Spacing = [2, 3] StartCorner = "LowerRight" StartAxis = "Vertical" Constraint = "FixedColumnCount" ConstraintCount = 3 Padding = { Left = 1, Right = 2, Top = 3, Bottom = 4 } } GridLayoutGroupAdapt { }""",
        """UIRect { } VerticalLayoutGroup { Spacing = 6 ChildControlWidth = false ChildScaleHeight = true Padding = { Left = 5 } } HVLayouAdapt { }""",
        """UIRect { } LayoutElement { IgnoreLayout = true } LayoutElementAdapt { }""",
        """UIRect { } ContentSizeFitter { HorizontalFit = "PreferredSize" VerticalFit = "MinSize" } SizeFitterAdapt { }""",
        """UIRect { } RectMask2D { Softness = [4, 6] } RectMaskAdapt { }""",
        """UIRect { } ScrollView { Horizontal = false } ScrollRectAdapt { }""",
        """UIRect { } ClipPlayer { } AnimationAdapt { }""",
        """UIRect { } Animator { } AnimatorAdapt { }""",
        """UIRect { } CallbackAdapt { }""",
        """UIRect { } AuthoredTween { AnimationType = "UIAnchors" Delay = 0.5 Loops = 3 LoopType = "Yoyo" EndValueV2 = [4, 5] Id = "t" AutoPlay = false } DOTweenAnimationAdapt { }""",
        """UIRect { } SScrollRect { Horizontal = false } SScrollRectAdapt { }""",
        """UIRect { } SScrollRect { } RecyclingScroller { spacing = 4 padding = { Top = 3, Left = 2 } scrollDirection = "Horizontal" } EnhancedScrollAdapt { }""",
        """UIRect { } ScrollController { cellSize = 30 } AdaptScrollController { }""",
        """UIRect { } UIClone { m_spacing = [3, 4] m_contentSize = [50, 60] } UiCloneAdapt { }""",
    };

    /// <summary>
    /// The names differ only by case: the config's cellSize is a list matched by index to the
    /// controller's CellList, while cellsize is the single value for the controller's own cellSize.
    /// </summary>
    [Fact]
    public void A_scroll_controller_set_takes_each_template_size_and_refuses_a_set_shorter_than_the_templates()
    {
        var root = _stage.Build("""object "parent" { UIRect { } object "it" { UIRect { } ScrollController { CellList = [{ cellSize = 10 }, { cellSize = 20 }] } AdaptScrollController { } } }""");
        var it = root.Transform.GetChild(0).SceneObject;
        var adapt = it.GetComponent<global::ScreenAdapt.AdaptScrollController>()!;
        var controller = it.GetComponent<Script.EnhancedScroll.ScrollController>()!;
        adapt.ApplyConfig(new global::ScreenAdapt.AdaptScrollControllerConfig { cellSize = [new() { cellSize = 11 }, new() { cellSize = 22 }], cellsize = 5 });
        Assert.Equal((11f, 22f, 5f), (controller.CellList[0].cellSize, controller.CellList[1].cellSize, controller.cellSize));
        // One size for two templates leaves the second without a value, so the set is refused with
        // an exception.
        Assert.Throws<InvalidOperationException>(() => adapt.ApplyConfig(new global::ScreenAdapt.AdaptScrollControllerConfig { cellSize = [new() { cellSize = 1 }] }));
    }

    /// <summary>
    /// Capture and apply must be exact inverses for the driven component; a field that one side
    /// handles differently from the other shows up as a changed line in the dump.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Capturing_a_component_and_applying_the_capture_changes_nothing(string components)
    {
        // The parent has a real size so that stretched anchors have something to stretch against.
        // The double dollar sign keeps single braces as template text and makes double braces the
        // inserted value.
        var root = _stage.Build($$"""object "parent" { UIRect { SizeDelta = [300, 200] } object "it" { {{components}} } }""");
        var it = root.Transform.GetChild(0).SceneObject;
        var adapter = Assert.Single(it.GetComponents<AdaptBehaviour>());
        var before = State(it);

        adapter.Copy2LandscapeConfig();
        adapter.ApplyLandscapeConfig();

        Assert.Equal(before, State(it));
    }

    /// <summary>
    /// The four parameters start at zero, one for each type an entry can name, so a value that
    /// differs afterwards was set by the adapter.
    /// </summary>
    private static (Animator, AnimatorAdapt) AnimatorOnStage()
    {
        var controller = new AnimatorController("c",
        [
            new("t", AnimatorParameterType.Trigger, 0), new("i", AnimatorParameterType.Int, 0),
            new("f", AnimatorParameterType.Float, 0), new("b", AnimatorParameterType.Bool, 0),
        ], []);
        return TestEngine.RunOnLoop(() =>
        {
            var obj = new SceneObject("animated", AdaptStage.Loop.Scenes.Active);
            var animator = obj.AddComponent<Animator>();
            animator.Controller = controller;
            return (animator, obj.AddComponent<AnimatorAdapt>());
        });
    }

    /// <summary>
    /// The trigger is read with GetBool, which reports it as set. The invariant culture keeps 0.5
    /// from printing as 0,5 on some machines.
    /// </summary>
    private static string Values(Animator a) => string.Create(CultureInfo.InvariantCulture,
        $"t={(a.GetBool("t") ? 1 : 0)} i={a.GetInteger("i")} f={a.GetFloat("f")} b={(a.GetBool("b") ? 1 : 0)}");

    private static AnimationClip Clip(string name) => new(name, []);

    private static bool Near(Vector2 expected, Vector2 actual) => Vector2.Distance(expected, actual) < 0.001f;

    /// <summary>Every template-settable value of every component on the object, by component kind, plus its active flag.</summary>
    private static List<string> State(SceneObject obj)
    {
        // Adapters are left out because capturing changes their own stored sets. A component type
        // without a registry entry adds no lines.
        var state = new List<string> { "active=" + obj.ActiveSelf };
        foreach (var component in obj.Components.Where(c => c is not AdaptBehaviour))
        {
            var type = ComponentRegistry.Find(component.GetType());
            foreach (var field in type?.Fields ?? [])
                state.Add($"{component.GetType().Name}.{field.Name}={Show(field.Get(component))}");
        }

        // Sorting makes the dump independent of component order, which can change when an adapter
        // replaces a component.
        state.Sort(StringComparer.Ordinal);
        return state;
    }

    /// <summary>
    /// The order of the arms matters: a string is also a sequence of characters, and an enum is
    /// also IFormattable but would reject the numeric format. Four decimals hide rounding, so
    /// 0.30000001 and 0.3 both print as 0.3.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        RectOffset p => $"{p.Left},{p.Right},{p.Top},{p.Bottom}",
        string s => s,
        IEnumerable items => "[" + string.Join(",", items.Cast<object?>().Select(Show)) + "]",
        Enum e => e.ToString(),
        // Placement is worked out in floats: a round trip may land a rounding step away.
        IFormattable f => f.ToString("0.####", CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
