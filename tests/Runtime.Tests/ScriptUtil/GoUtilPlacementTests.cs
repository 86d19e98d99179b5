/*
 * Checks the script utility table G end to end: a test builds engine objects on the loop or from
 * Lua, runs a Lua snippet through the host, and compares the returned values with numbers worked
 * out by hand. Snippets share Lua globals between runs but not locals, so a value needed later is
 * left global or found again by object name. Effects that take time, such as deferred destruction
 * and the counting text, appear only after TestEngine.Step. xUnit makes a new instance, and so a
 * new host, for each test case, and the shared collection keeps these classes from running in
 * parallel with each other.
 */
using System.Globalization;
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Typography;
using Moonhost.Engine.World;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.ScriptUtil;

/// <summary>Scripts move, turn and place objects and panels with plain numbers.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GoUtilPlacementTests : IDisposable
{
    private readonly GoUtilHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(-1, 0, 0, 360)] // cross z is 0, so 360 - 0
    [InlineData(0, 1, 0, 90)]
    [InlineData(0, -1, 0, 270)]
    [InlineData(1, 0, 0, 180)]
    [InlineData(0, 0, 0, 360)] // from = to: a zero direction, never NaN
    public void Angles_run_from_the_negative_x_axis(float x, float y, float z, double expected)
    {
        // Three call forms have to agree: two vectors, six plain numbers, and two vectors with the
        // axis (-1, 0, 0) given. The six-number form shifts both ends by 2, which leaves the
        // direction unchanged, so it would differ if the start point were ignored. The invariant
        // culture keeps the numbers valid Lua whatever the machine's locale.
        var result = _host.Run(string.Create(CultureInfo.InvariantCulture, $"""
            local V = CS.System.Numerics.Vector3
            return G.CalculateAngle360(V(0, 0, 0), V({x}, {y}, {z})), G.CalculateAngle360OfValue(2, 2, 2, {x} + 2, {y} + 2, {z} + 2),
              G.CalculateAngle360(V(0, 0, 0), V({x}, {y}, {z}), V(-1, 0, 0))
            """));
        foreach (var angle in result)
        {
            Assert.Equal(expected, (double)angle!, 3);
        }
    }

    [Theory]
    [InlineData(0.8f, 0.9f, 1f, 1f)]
    [InlineData(0.5f, 0.2f, 0.5f, 0f)]
    [InlineData(0.2f, 0.5f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.45f, 0.8f, 0f, 1f)] // bounds are exclusive
    [InlineData(0.7f, 0.52f, 1f, 0f)]
    public void A_panel_opens_away_from_the_nearer_screen_edges(float vx, float vy, float px, float py)
    {
        var world = _host.OnLoop(() =>
        {
            // The tag lets the script reach this camera as Camera.main, while the panel is found
            // by its name.
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -10);
            var canvas = new SceneObject("canvas").AddComponent<Canvas>();
            var panel = new SceneObject("panel");
            var rect = panel.AddComponent<UIRect>();
            rect.SetParent(canvas.Transform, false);
            rect.SizeDelta = new Vector2(10, 10);
            // Depth 10 from a camera at z = -10 puts the point on the z = 0 plane, above the
            // wanted viewport position.
            return camera.ViewportToWorldPoint(new Vector3(vx, vy, 10));
        });

        // The script passes a world point, so the call has to project it back to the viewport
        // before it picks a pivot. The rows show the axes are not independent: a height of 0.5
        // gives pivot y 0.5 when x is central too, but 0 when x is 0.2.
        var pivot = _host.Run(string.Create(CultureInfo.InvariantCulture, $"""
            local panel = CS.Moonhost.Engine.Objects.SceneObject.Find("panel")
            G.SetUIPanelPos(CS.Moonhost.Engine.Rendering.Camera.main, panel, {world.X}, {world.Y}, {world.Z})
            return panel.transform.pivot.x, panel.transform.pivot.y
            """));
        Assert.Equal([(double)px, (double)py], pivot);
    }

    [Fact]
    public void ObjectPosLerp_leaves_an_object_within_a_hundredth_and_moves_one_further_away()
    {
        // GetPosition returns three numbers; a single local, or the parentheses in the last
        // return, keeps only x.
        var result = _host.Run("""
            local V = CS.System.Numerics.Vector3
            local go = G.CreatGameObject("lerp", nil)
            G.SetPosition(go, 0.005, 0, 0)
            G.ObjectPosLerp(go, V(0, 0, 0), 0.5)
            local near = G.GetPosition(go)
            G.SetPosition(go, 4, 0, 0)
            G.ObjectPosLerp(go, V(0, 0, 0), 0.25)
            local far = G.GetPosition(go)
            G.ObjectPosLerp(go, V(0, 0, 0), 7)
            return near, far, (G.GetPosition(go))
            """);
        // 0.005 is within 0.01 of the target and stays. From 4, a quarter of the way to 0 is 3.
        // The factor 7 then lands on 0, so it is held to 1; unclamped it would give 3 - 21 = -18.
        Assert.Equal([0.005, 3.0, 0.0], result.Select(v => Math.Round((double)v!, 4)));
    }

    [Fact]
    public void Reverse_placement_undoes_the_local_offset_and_treats_a_zero_scale_axis_as_zero()
    {
        // The offset is divided by the scale axis by axis, 4 / 2 and 8 / 4, and negated. The y
        // scale is 0, so that axis gives 0 instead of a division by zero. The second call has no
        // source and must leave the target as the first one placed it.
        var result = _host.Run("""
            local from = G.CreatGameObject("from", nil)
            G.SetLocalPosition(from, 4, 6, 8)
            G.SetLocalScale(from, 2, 0, 4)
            local to = G.CreatGameObject("to", nil)
            G.SetReverseTransform(from, to)
            G.SetReverseTransform(nil, to)
            return G.GetPosition(to)
            """);
        // -p = (-2, 0, -2) in from's space: scaled (2, 0, 4) and moved by (4, 6, 8).
        Assert.Equal([0.0, 6.0, 0.0], result.Select(v => Math.Round((double)v!, 4)));
    }

    [Fact]
    public void Transforms_read_and_write_world_and_local_space_through_numbers()
    {
        // The parent sits at x = 10 with scale 2, so world x = 10 + 2 * local x. Despite its name,
        // SetLocalTransform takes the position in world space: 12 reads back as local (12 - 10) /
        // 2 = 1, where a local 12 would stand at world 34.
        var result = _host.Run("""
            local V = CS.System.Numerics.Vector3
            local parent = G.CreatGameObject("parent", nil)
            G.SetPosition(parent, 10, 0, 0)
            G.SetLocalScale(parent, 2, 2, 2)
            local child = G.CreatGameObject("child", parent)
            G.SetLocalTransform(child, V(12, 0, 0), V(0, 90, 0), V(1, 1, 1))
            local lx = G.GetLocalPosition(child)
            local px = G.GetPosition(child, parent)
            local wx, wy, wz = G.LocalToWorldPosition(parent, 1, 1, 1)
            local ix, iy, iz = G.InverseTransformPoint(parent, 12, 2, 0)
            local tx = G.TransformPoint(parent, 1, 0, 0)
            G.SetPositionOffset(child, 1, 0, 0)
            G.SetLocalPositionByOffset(child, 0, 1, 0)
            local ax, ay = G.GetPosition(child)
            local fx, fy, fz = G.GetForward(child)
            G.SetForward(child, 0, 0, 1, nil)
            local gx, gy, gz = G.GetForward(child)
            return lx, px, wx, wy, ix, iy, tx, ax, ay, fx, gz, G.GetDistance(child, ax, ay + 3, 0), G.GetDistance(nil, 0, 0, 0)
            """);
        // The world offset moves x from 12 to 13, and the local offset of 1 in y counts double
        // under the parent's scale, giving 2. A yaw of 90 turns forward to +x, hence fx = 1. The
        // distance is measured to a point 3 above the child, and a nil object measures 0.
        Assert.Equal([1.0, 1.0, 12.0, 2.0, 1.0, 1.0, 12.0, 13.0, 2.0, 1.0, 1.0, 3.0, 0.0], result.Select(v => Math.Round((double)v!, 4)));
    }

    [Theory]
    [InlineData("G.SetEulerAngles(go, 0, 90, 0)", "0 90 0")]
    [InlineData("G.SetLocalEulerAngles(go, 30, 0, 0)", "30 0 0")]
    [InlineData("G.SetRotation(go, CS.System.Numerics.Quaternion(0, 0.70710678, 0, 0.70710678))", "0 90 0")]
    [InlineData("G.SetEulerAngles(go, 0, 45, 0) G.SetRotationOffset(go, 0, 45, 0)", "0 90 0")]
    [InlineData("G.SetPosition(go, 0, 0, 0) G.LookAt(go, 5, 0, 0)", "0 90 0")]
    [InlineData("G.SetForward(go, 1, 0, 0, nil)", "0 90 0")]
    [InlineData("local src = G.CreatGameObject('src', nil) G.SetEulerAngles(src, 0, 0, 90) G.SetTransformByGo(go, src)", "0 0 90")]
    public void Turning_an_object_from_a_script_gives_its_angles_in_degrees(string turn, string expected)
    {
        // Angles are rounded and taken modulo 360 before they are compared, so that 359.9999 and 0
        // read the same and float noise cannot fail a row. The quaternion row holds the sine and
        // cosine of 45 degrees, half of its 90 degree turn about y.
        var result = _host.Run($$"""
            local go = G.CreatGameObject("turned", nil)
            {{turn}}
            local e = go.transform.eulerAngles
            local function r(v) v = math.floor(v + 0.5) % 360 return string.format("%d", v) end
            return r(e.x) .. " " .. r(e.y) .. " " .. r(e.z)
            """);
        Assert.Equal([expected], result);
    }

    [Fact]
    public void Placing_cloning_and_showing_objects_by_vectors_and_flags()
    {
        _host.OnLoop(() =>
        {
            var director = new SceneObject("director").AddComponent<Moonhost.Engine.Effects.TimelineDirector>();
            director.PlayOnAwake = false;
        });
        // The child order matters: b is parented after a but asks to be first, so index 0 must
        // give b. The calls with nil must pass quietly, because an error would end the script,
        // while index 3 on the director is expected to raise one, which pcall turns into false.
        var result = _host.Run("""
            local V = CS.System.Numerics.Vector3
            local parent = G.CreatGameObject("holder", nil)
            G.SetPosition(parent, 0, 0, 5)
            local a = G.CreatGameObject("a", parent)
            local b = G.CreatGameObject("b", nil)
            G.SetParent_Position_Scale_FirstSibling(b, parent, V(1, 2, 0), V(2, 2, 2), true)
            G.SetPositionByVector3(a, V(3, 3, 9), true)
            G.SetPositionAndScale(a, V(4, 0, 0), V(3, 3, 3))
            G.SetPositionAndScale(nil, V(4, 0, 0), V(3, 3, 3))
            local clone = G.AddChild(a, parent)
            local copy = G.Instantiate(a)
            G.SetActive(copy:GetComponent("Transform"), false)
            G.SetActive(nil, false)
            local byPath = G.GetChild(parent, "b")
            local director = CS.Moonhost.Engine.Objects.SceneObject.Find("director"):GetComponent("TimelineDirector")
            G.SetPlayableDirectorSpeed(director, 2.5, 0)
            local ok = pcall(G.SetPlayableDirectorSpeed, director, 1, 3)
            G.Destroy(copy)
            destroyedCopy = copy
            return G.GetChild(parent, 0).name, b.transform.localScale.x, a.transform.localPosition.x, a.transform.localScale.y,
              clone.transform.localPosition.x, clone.transform.parent == parent.transform, copy.activeSelf, byPath == b,
              director:GetRootPlayableSpeed(0), ok, G.AddChild(a, nil), G.IsEditor()
            """);
        Assert.Equal(["b", 2.0, 4.0, 3.0, 4.0, true, false, true, 2.5, false, null, false], result);
        // The copy was kept in a global so that later runs can still ask about it. Destroy only
        // marks it, and it stays undestroyed until the loop has stepped.
        Assert.Equal([false], _host.Run("return destroyedCopy.isDestroyed"));
        TestEngine.Step();
        Assert.Equal([true], _host.Run("return destroyedCopy.isDestroyed"));
    }

    [Fact]
    public void A_counted_number_shows_the_start_at_once_and_lands_on_the_target()
    {
        _host.OnLoop(() => new SceneObject("gold").AddComponent<Text>());
        // The target 9000000000 is beyond the 32-bit limit of 2147483647, so the count has to run
        // in a wider type. The text is read in the same script, before a step, to show that the
        // start value does not wait for a frame.
        var start = _host.Run("""
            local gold = CS.Moonhost.Engine.Objects.SceneObject.Find("gold"):GetComponent("Text")
            G.ShowNumChangeAnim(gold, 100, 9000000000, 0.5)
            return gold.text
            """);
        Assert.Equal(["100"], start);
        var seen = new HashSet<string>();
        // The steps have to cover the half second of the count, or the target would not be among
        // the texts seen.
        for (int i = 0; i < 40; i++)
        {
            TestEngine.Step();
            seen.Add(_host.OnLoop(() => SceneObject.Find("gold")!.GetComponent<Text>()!.Content));
        }

        Assert.Contains("9000000000", seen);
        Assert.True(seen.Count > 3, "the number counts through several values");
        // NumberStyles.None accepts digits alone, so a sign, decimal point, separator or exponent
        // in an intermediate text fails here.
        Assert.All(seen, s => Assert.True(long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out _), s));
    }

    [Fact]
    public void Layers_go_by_name_to_the_object_and_below_and_an_unknown_name_changes_nothing()
    {
        // The name has to be known to the loop before the script looks it up; it maps to layer 8.
        _host.OnLoop(() => TestEngine.Loop.Layers = LayerSettings.Parse("""{ "layers": { "8": "BattleGround" } }"""u8, "Layers.json"));
        // The layers are copied into a table because later calls overwrite them. With the flag
        // false the inactive child is skipped and stays on 0; with true, SetLayer reaches it and
        // gives 3. SetALayer then puts the shown child alone back on 8.
        var result = _host.Run("""
            local root = G.CreatGameObject("lroot", nil)
            local shown = G.CreatGameObject("shown", root)
            local hidden = G.CreatGameObject("hidden", root)
            hidden:SetActive(false)
            G.SetLayerFromName(root, "BattleGround", false)
            local a = { root.layer, shown.layer, hidden.layer }
            G.SetLayerFromName(root, "Nowhere", true)
            G.SetLayer(root, 3, true)
            G.SetALayer(shown, "BattleGround")
            return a[1], a[2], a[3], hidden.layer, shown.layer
            """);
        Assert.Equal([8L, 8L, 0L, 3L, 8L], result);
        Assert.Single(_host.Errors, e => e.Contains("GameObjectUtil.SetLayerFromName layerName not exist!"));
    }

    [Fact]
    public void A_clone_whose_renderer_count_differs_from_its_source_logs_and_copies_no_lightmaps()
    {
        _host.OnLoop(() =>
        {
            // Registering the field lets a clone carry Armed over from its source, which the
            // failing case depends on.
            ComponentRegistry.Register<DropsRendererWhenArmed>(fields: nameof(DropsRendererWhenArmed.Armed));
            var source = new SceneObject("baked");
            var renderer = source.AddComponent<MeshRenderer>();
            renderer.LightmapIndex = 2;
            // Armed is set only after AddComponent, so the source's own Awake has already run
            // unarmed and its renderer stays. A clone has the value when it wakes and loses its
            // renderer, which makes the counts 1 and 0.
            source.AddComponent<DropsRendererWhenArmed>().Armed = true;
            var kept = new SceneObject("keptBake");
            kept.AddComponent<MeshRenderer>().LightmapIndex = 5;
        });
        var result = _host.Run("""
            local clone = G.InstantiateWithLightmap(CS.Moonhost.Engine.Objects.SceneObject.Find("baked"))
            local kept = G.InstantiateWithLightmap(CS.Moonhost.Engine.Objects.SceneObject.Find("keptBake"))
            return clone:GetComponent("MeshRenderer"), kept:GetComponent("MeshRenderer").lightmapIndex
            """);
        Assert.Equal([null, 5L], result);
        Assert.Single(_host.Errors, e => e.Contains("Render num exception 1 0"));
    }

    /// <summary>Takes its object's renderer away when it wakes armed, as only a clone of an armed source does.</summary>
    private sealed class DropsRendererWhenArmed : Behaviour
    {
        public bool Armed { get; set; }

        protected override void Awake()
        {
            if (Armed)
            {
                // The removal has to be immediate: a deferred one would leave the renderer in
                // place when the clone's renderers are counted.
                EngineObject.DestroyImmediate(SceneObject.GetComponent<MeshRenderer>());
            }
        }
    }
}
