/*
 * Tests the lookup, creation and widget-table operations on a small tree of named objects that the
 * constructor rebuilds for each case. Child builds the tree on the loop, each script starts from
 * SceneObject.Find("root") or an object below it, and results return as a list. Operations that
 * report trouble without throwing are checked through _host.Errors, which collects the logged
 * messages. The expected messages are part of the contract and are compared literally, including
 * their Chinese text and spacing.
 */
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Typography;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.ScriptUtil;

/// <summary>Scripts find, reuse and collect the objects of a screen in one call each.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GoUtilHierarchyTests : IDisposable
{
    private readonly GoUtilHost _host = new();

    public GoUtilHierarchyTests()
    {
        // root ─ panel ─ inner ─ title (Text)
        //      ├ ""    ─ blank
        //      └ list  ─ row0, row1
        _host.OnLoop(() =>
        {
            var root = new SceneObject("root");
            var panel = Child(root, "panel");
            var inner = Child(panel, "inner");
            Child(inner, "title").AddComponent<Text>().Content = "hello";
            // An object with an empty name lets the path tests tell a doubled slash from a single
            // one.
            Child(Child(root, ""), "blank");
            var list = Child(root, "list");
            // The rows start inactive so that activation by GetChild can be seen.
            Child(list, "row0").SetActive(false);
            Child(list, "row1").SetActive(false);
        });
    }

    /// <summary>
    /// Creates an object under a parent and returns the new object, so calls can be nested to build
    /// a path downwards.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A piece may match the current object itself, as "root" does, or a descendant at any depth,
    /// so "root/inner" skips panel. Both slashes separate pieces. In "root//blank" the middle piece
    /// is empty and matches the object with the empty name, while "panel//title" fails because
    /// panel has no such object below it.
    /// </summary>
    [Theory]
    [InlineData("panel/title", "title")] // two levels apart still match
    [InlineData("root", "root")]
    [InlineData("root/inner", "inner")]
    [InlineData("panel\\inner\\title", "title")]
    [InlineData("root//blank", "blank")] // the doubled slash matches the empty name only
    [InlineData("panel//title", null)]
    [InlineData("nothing", null)]
    [InlineData("title/panel", null)] // order matters: nothing named panel below title
    public void Find_matches_each_piece_at_or_below_the_previous_match(string path, string? expected)
    {
        // Backslashes are doubled for the Lua literal, which would otherwise read them as escapes.
        // A miss returns nil, which "found and found.name" passes on.
        var result = _host.Run($"""
            local found = G.Find(CS.Moonhost.Engine.Objects.SceneObject.Find("root"), "{path.Replace("\\", "\\\\")}")
            return found and found.name
            """);
        Assert.Equal(expected, result[0]);
    }

    [Fact]
    public void GetChild_reuses_and_activates_an_existing_row_and_clones_the_template_otherwise()
    {
        // Indices start at 0, so 1 is the existing row1, which is returned and switched on. Both
        // -1 and 7 lie outside the list and each adds a clone of the template, so the two rows
        // become four.
        var result = _host.Run("""
            local list = G.Find(CS.Moonhost.Engine.Objects.SceneObject.Find("root"), "list")
            local template = G.GetChild(list, 0)
            local reused = G.GetChild(template, list, 1)
            local cloned = G.GetChild(template, list, -1)
            local past = G.GetChild(template, list, 7)
            return reused.name, reused.activeSelf, cloned ~= template, cloned.transform.parent == list.transform, list.transform.childCount, past ~= cloned
            """);
        Assert.Equal(["row1", true, true, true, 4L, true], result);
    }

    [Fact]
    public void GetChildren_lists_direct_children_in_order_and_none_for_none()
    {
        // The returned list counts from 1, unlike the index that GetChild takes. The unnamed
        // object is second, so "list" is found at 3.
        var result = _host.Run("""
            local children = G.GetChildren(CS.Moonhost.Engine.Objects.SceneObject.Find("root"))
            return #children, children[1].name, children[3].name, G.GetChildren(nil), G.IsNull(nil), G.IsNull(children[1])
            """);
        Assert.Equal([3L, "panel", "list", null, true, false], result);
    }

    [Fact]
    public void A_widget_table_maps_keys_to_objects_and_components_of_both_type_kinds()
    {
        // The table is flat and read in threes: key, path, type. SceneObject as the type yields
        // the object itself, and a component type yields the component. An entry that finds
        // nothing is logged and left out while the others stay. "noText" fails although title,
        // further down, has a Text, so the component must sit on the object the path names.
        var result = _host.Run("""
            local root = CS.Moonhost.Engine.Objects.SceneObject.Find("root")
            local t = G.GetGoComponentsByConfig(root, {
              "titleText", "panel/inner/title", CS.Moonhost.Engine.UI.Typography.Text,
              "panelGo", "panel", CS.Moonhost.Engine.Objects.SceneObject,
              "missing", "panel/none", CS.Moonhost.Engine.Objects.SceneObject,
              "noText", "panel", CS.Moonhost.Engine.UI.Typography.Text,
            })
            return t.titleText.text, t.panelGo.name, t.missing == nil, t.noText == nil
            """);
        Assert.Equal(["hello", "panel", true, true], result);
        var errors = _host.Errors.ToList();
        Assert.Single(errors, e => e.Contains("UI组件配置错误 没有找到子物体 Context: 父节点名称:root 子物体路径:panel/none"));
        Assert.Single(errors, e => e.Contains("UI组件配置错误 子物体没有找到组件 Context: 父节点名称:root 子物体路径:panel 组件类型:Moonhost.Engine.UI.Typography.Text"));
    }

    /// <summary>
    /// Each row spoils one member of the triple: a number for the path, a string for the type, a
    /// table for the key. The log leaves the spoiled part blank and prints the other two.
    /// </summary>
    [Theory]
    [InlineData("\"a\", 5, CS.Moonhost.Engine.Objects.SceneObject", "物体名称:a 子物体路径: 组件类型:Moonhost.Engine.Objects.SceneObject \n")]
    [InlineData("\"b\", \"panel\", \"Text\"", "物体名称:b 子物体路径:panel 组件类型: \n")] // a name is not a type
    [InlineData("{}, \"panel\", CS.Moonhost.Engine.Objects.SceneObject", "物体名称: 子物体路径:panel 组件类型:Moonhost.Engine.Objects.SceneObject \n")]
    public void A_widget_table_with_a_bad_triple_is_dropped_whole_with_one_log(string triple, string context)
    {
        // The first triple is valid, yet the result is nil because one bad triple rejects the
        // table. The other two calls pass a nil root and a nil table; they return nil without
        // logging, so exactly one error remains.
        var result = _host.Run($$"""
            local root = CS.Moonhost.Engine.Objects.SceneObject.Find("root")
            return G.GetGoComponentsByConfig(root, { "panelGo", "panel", CS.Moonhost.Engine.Objects.SceneObject, {{triple}} }),
              G.GetGoComponentsByConfig(nil, {}), G.GetGoComponentsByConfig(root, nil)
            """);
        Assert.Equal([null, null, null], result);
        var error = Assert.Single(_host.Errors);
        Assert.StartsWith("获取UI组件异常 Context: UI预制名称:root " + context, error);
    }

    [Fact]
    public void GetComponent_by_name_and_by_type_table_with_a_path_and_the_typed_miss_logs()
    {
        // Lookup by name and by type must give the same component. A typed lookup whose path leads
        // nowhere returns nil and logs the path, and an unknown type name also returns nil.
        var result = _host.Run("""
            local root = CS.Moonhost.Engine.Objects.SceneObject.Find("root")
            local byName = G.GetComponent(root, "Text", "panel/inner/title")
            local byType = G.GetComponent(root, CS.Moonhost.Engine.UI.Typography.Text, "panel/inner/title")
            local miss = G.GetComponent(root, CS.Moonhost.Engine.UI.Typography.Text, "panel/gone")
            return byName.text, byType == byName, miss, G.GetComponent(root, "NoSuchType")
            """);
        Assert.Equal(["hello", true, null, null], result);
        Assert.Single(_host.Errors, e => e.Contains(">GetComponent Moonhost.Engine.UI.Typography.Text error! not find path : panel/gone"));
    }

    [Fact]
    public void Creation_parenting_and_destruction_follow_the_scripts_expectations()
    {
        // SetParent with true clears the local position, so 5, 5, 5 sums to 0 afterwards.
        // FindTargetNextLevelGameObject climbs from title to the ancestor directly below root,
        // which is panel; with the arguments swapped there is none, so it gives nil.
        // SetSiblingIndex 0 moves the renamed object ahead of panel, where GetChild finds it.
        var result = _host.Run("""
            local root = CS.Moonhost.Engine.Objects.SceneObject.Find("root")
            local made = G.CreatGameObject("made", root)
            G.SetPosition(made, 1, 2, 3)
            local other = G.CreatGameObject("other", nil)
            G.SetLocalPosition(other, 5, 5, 5)
            G.SetParent(other, made, true)
            local ox, oy, oz = G.GetLocalPosition(other)
            local title = G.Find(root, "title")
            local next = G.FindTargetNextLevelGameObject(title, root)
            G.SetName(made, "renamed")
            G.SetSiblingIndex(made, 0)
            local first = G.GetChild(root, 0).name
            G.DestroyChildren(made)
            return ox + oy + oz, next.name, first, G.FindTargetNextLevelGameObject(root, title), G.GetTransform(title) == title.transform
            """);
        Assert.Equal([0.0, "panel", "renamed", null, true], result);
        // The children are counted after one engine step, by which time their destruction must
        // have taken effect.
        TestEngine.Step();
        Assert.Equal(0, _host.OnLoop(() => SceneObject.Find("renamed")!.Transform.ChildCount));
    }

    [Fact]
    public void A_line_point_list_that_is_not_whole_points_is_a_lua_error()
    {
        _host.OnLoop(() => new SceneObject("line").AddComponent<Moonhost.Engine.World.LineRenderer>());
        // Points are flat triples: six numbers make two points, while four leave one over and
        // raise an error that pcall catches. The count is read after the failed call and is still
        // 2, so the rejected list did not change it. The search for "not whole" passes true to
        // match plain text rather than a pattern.
        var ok = _host.Run("""
            local line = CS.Moonhost.Engine.Objects.SceneObject.Find("line")
            G.SetLineRenderPosition(line, { 1, 2, 3, 4, 5, 6 })
            local ok, err = pcall(G.SetLineRenderPosition, line, { 1, 2, 3, 4 })
            return line:GetComponent("LineRenderer").positionCount, ok, tostring(err):find("not whole", 1, true) ~= nil
            """);
        Assert.Equal([2L, false, true], ok);
    }
}
