/*
 * Drives scene objects, transforms and UI components from Lua and checks the outcome through the
 * script's return values, through C# references, or through the LuaException a bad call raises.
 * The constructor builds a small tree on the engine loop, Menu with the children Tips and Start,
 * and the tests look it up by path. Lua globals carry objects and functions from one Run to the
 * next; locals end with their chunk. Destroying an object is followed by an engine step before the
 * tests examine what is left of it.
 */
using Moonhost.Engine;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Typography;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Lua;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Scripting;

/// <summary>
/// xUnit runs the classes of one collection one after another, so they do not disturb each other's
/// process-wide state.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class EngineExportsTests : IDisposable
{
    private readonly LuaHostFixture _host = new();
    /// <summary>
    /// Kept from the setup so that tests can read the text and click the button from C#, without
    /// going through Lua.
    /// </summary>
    private readonly Text _tips;
    private readonly Button _button;

    public EngineExportsTests()
    {
        _host.Start(new() { ["Root.lua"] = "function Main() end" });
        (_tips, _button) = TestEngine.RunOnLoop(() =>
        {
            // The order of creation fixes the child indexes the scripts rely on: Tips is child 0
            // and Start is child 1.
            var menu = new SceneObject("Menu");
            var tipsObject = new SceneObject("Tips");
            tipsObject.Transform.SetParent(menu.Transform);
            var text = tipsObject.AddComponent<Text>();
            text.Content = "old";
            var buttonObject = new SceneObject("Start");
            buttonObject.Transform.SetParent(menu.Transform);
            return (text, buttonObject.AddComponent<Button>());
        });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Find is a local of the chunk, so it has to be put in front of each script anew.
    /// </summary>
    private object?[] Run(string code) => _host.Run("local Find = CS.Moonhost.Engine.Objects.SceneObject.Find\n" + code);

    [Fact]
    public void A_script_finds_an_object_by_path_and_changes_its_text()
    {
        var result = Run("""
            local text = Find("Menu/Tips"):GetComponent("Text")
            text.text = "新的提示"
            text.fontSize = 30
            return text.text, text.fontSize, text.gameObject.name
            """);

        Assert.Equal(["新的提示", 30L, "Tips"], result);
        // The script's text member is Content on the C# side; reading it here shows that the write
        // reached the component itself.
        Assert.Equal("新的提示", _tips.Content);
    }

    /// <summary>
    /// The first two cases tell the flags apart: switching Tips off clears both, while switching
    /// Menu off leaves activeSelf true on Tips and clears only activeInHierarchy. Child indexes
    /// start at 0, so GetChild(1) is the second child, Start.
    /// </summary>
    [Theory]
    [InlineData("local go = Find('Menu/Tips') go:SetActive(false) return go.activeSelf, go.activeInHierarchy", false, false)]
    [InlineData("local m = Find('Menu') m:SetActive(false) local t = m.transform:Find('Tips') return t.gameObject.activeSelf, t.gameObject.activeInHierarchy", true, false)]
    [InlineData("local t = Find('Menu').transform return t.childCount == 2, t:GetChild(1).gameObject.name == 'Start'", true, true)]
    [InlineData("local t = Find('Menu/Start').transform t:SetSiblingIndex(0) return t:GetSiblingIndex() == 0, t.parent.gameObject.name == 'Menu'", true, true)]
    public void Scripts_walk_and_toggle_the_hierarchy(string code, bool first, bool second)
    {
        Assert.Equal([first, second], Run(code));
    }

    [Fact]
    public void A_script_moves_a_transform_with_vectors_it_builds()
    {
        // The world position adds the parent's offset to the local one, so x is 10 + 1 = 11. The
        // object's own scale of 2 does not move it, so y and z stay 2 and 3.
        var result = Run("""
            local V3 = CS.System.Numerics.Vector3
            local t = Find("Menu/Tips").transform
            t.parent.localPosition = V3(10, 0, 0)
            t.localPosition = V3(1, 2, 3)
            t.localScale = V3(2, 2, 2)
            local p = t.position
            return p.x, p.y, p.z, t.localScale.y
            """);

        Assert.Equal([11.0, 2.0, 3.0, 2.0], result);
    }

    [Fact]
    public void A_click_listener_runs_when_the_button_is_clicked_and_stops_after_removal()
    {
        // onStart is a global because RemoveListener, called from a later chunk, needs the very
        // same function.
        Run("""
            clicks = 0
            onStart = function() clicks = clicks + 1 end
            Find("Menu/Start"):GetComponent("Button").onClick:AddListener(onStart)
            """);
        TestEngine.Step();
        TestEngine.RunOnLoop(() => _button.OnPointerClick(new PointerEvent(null)));
        Run("Find('Menu/Start'):GetComponent('Button').onClick:RemoveListener(onStart)");
        // The second click comes after the removal and must not count, so clicks stays at 1.
        TestEngine.RunOnLoop(() => _button.OnPointerClick(new PointerEvent(null)));

        Assert.Equal(1L, Run("return clicks")[0]);
    }

    [Fact]
    public void A_destroyed_object_says_so_and_touching_it_is_a_clear_lua_error()
    {
        // The script keeps its reference in held, so the checks work on an object that Lua can
        // still reach after it was destroyed.
        Run("held = Find('Menu/Tips') CS.Moonhost.Engine.Objects.EngineObject.Destroy(held)");
        TestEngine.Step();

        Assert.Equal(true, Run("return held.isDestroyed")[0]);
        var error = Assert.Throws<LuaException>(() => Run("held:SetActive(true)"));
        Assert.Contains("was destroyed; 'SetActive' cannot be used", error.Message);
        Assert.Contains("destroyed", Assert.Throws<LuaException>(() => Run("return held.transform")).Message);
    }

    /// <summary>
    /// The rows cover reading, writing and calling on a scene object, and reading and calling on a
    /// component and on a transform. The message must use the script's spelling, so Text reports
    /// 'text' even though the C# property is Content.
    /// </summary>
    [Theory]
    [InlineData("local v = held.transform", "Objects.SceneObject", "transform")]
    [InlineData("held.layer = 3", "Objects.SceneObject", "layer")]
    [InlineData("local c = held:GetComponent('Text')", "Objects.SceneObject", "GetComponent")]
    [InlineData("local v = text.text", "UI.Typography.Text", "text")]
    [InlineData("local c = text:GetComponent('Text')", "UI.Typography.Text", "GetComponent")]
    [InlineData("local v = place.anchoredPosition", "Transforms.UIRect", "anchoredPosition")]
    [InlineData("local v = place:GetChild(0)", "Transforms.UIRect", "GetChild")]
    public void Any_member_of_any_destroyed_engine_object_names_the_type_and_the_member_as_written(string code, string type, string member)
    {
        // text and place must be fetched before the destroy, because GetComponent and transform
        // raise an error on a destroyed object. Destroying held takes both of them with it.
        Run("""
            held = Find('Menu/Tips')
            text, place = held:GetComponent('Text'), held.transform
            CS.Moonhost.Engine.Objects.EngineObject.Destroy(held)
            """);
        TestEngine.Step();

        // These few members keep working after destruction, so a script can still tell which
        // object it holds and that it is gone.
        Assert.Equal(["Tips", true, true], Run("return held.name, held.instanceId > 0, text.isDestroyed"));
        var error = Assert.Throws<LuaException>(() => Run(code));
        Assert.EndsWith($"the Moonhost.Engine.{type} was destroyed; '{member}' cannot be used", error.Message);
    }

    /// <summary>
    /// The numbers written, such as 0.75, are exact in binary, so comparing with == is sound. The
    /// Color row passes three parts and expects the fourth, a, to be 1.
    /// </summary>
    [Theory]
    [InlineData("Toggle", "c.isOn = true return c.isOn")]
    [InlineData("Slider", "c.value = 0.75 return c.value == 0.75")]
    [InlineData("Camera", "c.orthographic = true c.orthographicSize = 3 return c.orthographic and c.orthographicSize == 3")]
    [InlineData("CanvasGroup", "c.enabled = false return not c.enabled and c.alpha == 1")]
    [InlineData("Image", "c.color = CS.Moonhost.Engine.Assets.Color(1, 0, 0) return c.color.r == 1 and c.color.g == 0 and c.color.a == 1")]
    [InlineData("UIRect", "c.sizeDelta = CS.System.Numerics.Vector2(40, 20) return c.rect.width == 40 and c.rect.height == 20")]
    [InlineData("UIRect", "c.anchorMin = CS.System.Numerics.Vector2(0, 0) c.anchorMax = CS.System.Numerics.Vector2(1, 1) return c.anchorMax.x == 1 and c.pivot.y == 0.5")]
    public void Widget_members_read_back_what_a_script_wrote(string component, string code)
    {
        Assert.Equal(true, Run($"local c = Find('Menu'):AddComponent('{component}') {code}")[0]);
    }

    [Fact]
    public void A_listener_removed_with_the_same_function_no_longer_runs()
    {
        // The collection in the middle tests that the listener survives it and that RemoveListener
        // still matches f afterwards. Setting isOn to true counts one call; setting it to false
        // after the removal must add none.
        Run("""
            calls = 0
            local f = function(on) calls = calls + 1 end
            local t = Find("Menu/Start"):AddComponent("Toggle")
            t.onValueChanged:AddListener(f)
            t.isOn = true
            collectgarbage()
            t.onValueChanged:RemoveListener(f)
            t.isOn = false
            """);

        Assert.Equal(1L, Run("return calls")[0]);
    }

    /// <summary>
    /// The CanvasGroup row looks the component up again before reading, which shows that the value
    /// was stored on the object's component and not just on the Lua reference.
    /// </summary>
    [Theory]
    [InlineData("Find('Menu'):AddComponent('CanvasGroup').alpha = 0.5 return Find('Menu'):GetComponent('CanvasGroup').alpha", 0.5)]
    [InlineData("local c = Find('Menu'):AddComponent('Image') c.fillAmount = 0.25 return c.fillAmount", 0.25)]
    public void Components_are_added_by_their_registered_name(string code, double expected)
    {
        Assert.Equal(expected, Run(code)[0]);
    }

    /// <summary>
    /// A real .NET type name is refused with the same message as a made-up one, so component names
    /// are not resolved as general type names. The rows cover both AddComponent and GetComponent.
    /// </summary>
    [Theory]
    [InlineData("Find('Menu'):AddComponent('System.IO.File')", "no component type named 'System.IO.File'")]
    [InlineData("Find('Menu'):GetComponent('Nope')", "no component type named 'Nope'")]
    public void Unknown_component_names_are_refused(string code, string message)
    {
        Assert.Contains(message, Assert.Throws<LuaException>(() => Run(code)).Message);
    }
}
