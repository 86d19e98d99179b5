/*
 * Checks how toggles behave in a group and alone: their state, "On" and "Off" decorations, sounds
 * and script callbacks. The constructor builds the tree from template text and then registers a
 * Lua listener that appends each reported change to the global changes. Tests switch toggles by
 * clicks or script calls and read the outcome through Changes, Active and Decorations. The
 * listener is added after the build, so the log starts empty although Tab0 is already on.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Runtime.Tests.Core;
using Script.UI.Component;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>
/// Three tabs of 100 x 50 side by side at (0, 0) in a <see cref="UIToggleGroup"/>, each a
/// <see cref="UIToggle"/> with "On" and "Off" decorations; the first is on and was left a check
/// mark, which the toggle must drop. Tab 1 also hides "Hint" while on (<see cref="ToggleUnselect"/>).
/// Beside them a lone toggle "Lone" at (400, 0).
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TabsAndTogglesTests : IDisposable
{
    private readonly WidgetStage _stage = new();

    public TabsAndTogglesTests()
    {
        _stage.Build($$"""
            object "Widgets" {
              {{WidgetStage.Rect(0, 0, 600, 50)}}
              object "Tabs" {
                {{WidgetStage.Rect(0, 0, 300, 50)}}
                UIToggleGroup { }
                {{Tab(0, "IsOn = true Graphic = ref(mark, Image)", "object \"Mark\" { id = mark UIRect { } Image { } }")}}
                {{Tab(1, "", "ToggleUnselect { unselectList = [ref(hint)] }")}}
                {{Tab(2, "", "")}}
              }
              object "Hint" { id = hint UIRect { } }
              object "Lone" {
                {{WidgetStage.Rect(400, 0, 100, 50)}}
                Image { }
                UIToggle { selectObj = ref(loneOn) unselectObj = ref(loneOff) }
                object "On" { id = loneOn UIRect { } }
                object "Off" { id = loneOff UIRect { } }
              }
            }
            """);
        _stage.Run("""
            changes = {}
            Find("Widgets/Tabs"):GetComponent("UIToggleGroup"):AddOnChange(function(i, t) changes[#changes + 1] = i .. "=" .. t.gameObject.name end)
            """);
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The index becomes part of the ids, so that each toggle's refs find its own decorations.
    /// toggleFields goes inside the UIToggle block, extra among the tab's components and children.
    /// </summary>
    private static string Tab(int i, string toggleFields, string extra) => $$"""
        object "Tab{{i}}" {
          {{WidgetStage.Rect(i * 100, 0, 100, 50)}}
          Image { }
          UIToggle { selectObj = ref(on{{i}}) unselectObj = ref(off{{i}}) {{toggleFields}} }
          object "On" { id = on{{i}} UIRect { } }
          object "Off" { id = off{{i}} UIRect { } }
          {{extra}}
        }
        """;

    private string Changes() => (string)_stage.Run("return table.concat(changes, ',')")[0]!;

    /// <summary>
    /// Reads the object's own flag, which is what the toggles switch, whatever the state of its
    /// parents.
    /// </summary>
    private bool Active(string path) => _stage.Find<Moonhost.Engine.Transforms.Transform>(path).SceneObject.ActiveSelf;

    /// <summary>
    /// One character per tab, from left to right: "+" where its "On" object is active, so "-+-"
    /// means that only Tab1 shows as selected.
    /// </summary>
    private string Decorations() => string.Concat(Enumerable.Range(0, 3).Select(i => Active($"Widgets/Tabs/Tab{i}/On") ? "+" : "-"));

    [Fact]
    public void Tabs_report_the_one_turned_on_with_the_switch_sound_and_only_it_shows_selected()
    {
        var tab0 = _stage.Find<UIToggle>("Widgets/Tabs/Tab0");
        Assert.Null(tab0.Graphic);
        // Dropping the check mark is reported once, as the toggle's path on the canvas followed by
        // the error text.
        Assert.Single(_stage.Host.Errors, e => e == "Canvas/Widgets/Tabs/Tab0" + UIToggle.GraphicError);
        Assert.Equal("+--", Decorations());
        Assert.True(Active("Widgets/Hint"));

        _stage.Run("Find('Widgets/Tabs'):GetComponent('UIToggleGroup'):Select(2)");
        // Only the tab that goes on is reported; Tab0 going off leaves no entry of its own.
        Assert.Equal("2=Tab2", Changes());
        Assert.Equal("ui_sound_effect/switch_tag", _stage.Sounds());
        Assert.Equal("--+", Decorations());
        Assert.True(Active("Widgets/Tabs/Tab0/Off"));

        // Tab1 spans x from 100 to 200 and y from 0 to 50, so this is its centre.
        _stage.Click(new Vector2(150, 25));
        Assert.Equal("2=Tab2,1=Tab1", Changes());
        Assert.Equal("-+-", Decorations());
        Assert.False(Active("Widgets/Hint"), "tab 1 hides its hint while on");

        // One tab always stays on: clicking the selected tab again changes nothing.
        _stage.Click(new Vector2(150, 25));
        Assert.Equal("-+-", Decorations());
        Assert.Equal("2=Tab2,1=Tab1", Changes());
        // The one error is still the check mark's from the build, so the switching itself logged
        // nothing.
        Assert.Single(_stage.Host.Errors);
        Assert.Empty(_stage.Host.Exceptions);
    }

    [Fact]
    public void A_vetoed_toggle_keeps_its_state_and_decorations_until_the_veto_is_lifted()
    {
        var lone = _stage.Find<UIToggle>("Widgets/Lone");
        // The listener returns the value it is given. A click on the toggle passes true, and the
        // toggle stays off, so returning true is what blocks the change.
        _stage.Run("asked = {} Find('Widgets/Lone'):GetComponent('UIToggle'):AddListener(function(v) asked[#asked + 1] = tostring(v) return v end)");
        _stage.Click(new Vector2(450, 25));
        Assert.False(lone.IsOn);
        Assert.True(Active("Widgets/Lone/Off"));
        Assert.False(Active("Widgets/Lone/On"));
        // The listener is asked once, with the state the toggle would take and not the one it has.
        Assert.Equal("true", _stage.Run("return table.concat(asked, ',')")[0]);

        // Passing nil removes the listener, and the same click then goes through.
        _stage.Run("Find('Widgets/Lone'):GetComponent('UIToggle'):AddListener(nil)");
        _stage.Click(new Vector2(450, 25));
        Assert.True(lone.IsOn);
        Assert.True(Active("Widgets/Lone/On"));
        Assert.False(Active("Widgets/Lone/Off"));

        _stage.Run("Find('Widgets/Lone'):GetComponent('UIToggle'):SetIsOnWithoutNotify(false)");
        Assert.False(lone.IsOn);
        // Setting the state without notifying still has to swap the decorations.
        Assert.True(Active("Widgets/Lone/Off"));
        // Neither the blocked click, the accepted one nor the silent change plays a sound on this
        // toggle, unlike the switch in the group.
        Assert.Empty(_stage.Sounds());
    }
}
