/*
 * Checks the effect, rendering and UI operations of GoUtil by building a small object tree on the
 * loop and then driving it from one Lua script per test. Scripts look objects up by name, call
 * operations on G, and return the resulting component state, which is compared as one list. States
 * that later calls overwrite are saved in locals straight after the call that set them, so the
 * order of statements inside a script matters. The first test differs: it uses reflection to
 * compare the C# methods with what Lua can see.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Physics;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Typography;
using Moonhost.Engine.World;
using Moonhost.Lua.Export;
using Moonhost.Runtime.Tests.Core;
using Script.Util;

namespace Moonhost.Runtime.Tests.ScriptUtil;

/// <summary>Effects, renderers, canvases and UI rects change through one call each, and scripts reach every operation.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GoUtilEffectsTests : IDisposable
{
    private readonly GoUtilHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_public_operation_is_reachable_from_scripts()
    {
        // Overloads share a name, so Distinct leaves one entry per operation, which is also how
        // Lua sees them.
        var operations = typeof(GoUtil).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Select(m => m.Name).Distinct().ToList();
        var members = LuaExportCatalog.MembersOf(typeof(GoUtil));
        Assert.NotNull(members);
        // Except keeps the names that the export catalog lacks, so a failure lists exactly the
        // operations that are not exported.
        Assert.Equal([], operations.Except(members));
        // The "..." in the script is a placeholder that Replace fills with the quoted names,
        // giving a table such as { "Find", "GetChild" }. This second check indexes G itself, since
        // a name in the catalog does not prove that Lua can reach it.
        var missing = _host.Run("local n = 0 for _, name in ipairs({ ... }) do if G[name] == nil then n = n + 1 end end return n".Replace("...",
            string.Join(", ", operations.Select(o => "\"" + o + "\""))));
        Assert.Equal([0L], missing);
    }

    [Fact]
    public void Particle_systems_restart_pause_and_take_mask_settings()
    {
        _host.OnLoop(() =>
        {
            var fx = new SceneObject("fx");
            var inner = new SceneObject("burst");
            inner.Transform.SetParent(fx.Transform, false);
            var ps = inner.AddComponent<ParticleSystem>();
            // With play on awake off, a playing state can come only from the calls under test.
            ps.PlayOnAwake = false;
            inner.AddComponent<ParticleSystemRenderer>();
        });
        // The effect is switched off before PlayEffect and no line switches it on directly, yet
        // activeSelf must end true, so the play and restart calls have to activate it. The
        // particle system sits on a child, so the calls must also reach below fx. The last mask
        // call passes false for children: fx has no renderer of its own, so the child keeps 1
        // rather than taking 2.
        var result = _host.Run("""
            local fx = CS.Moonhost.Engine.Objects.SceneObject.Find("fx")
            local ps = G.Find(fx, "burst"):GetComponent("ParticleSystem")
            G.SetActive(fx, false)
            G.PlayEffect(fx, true)
            local playing = ps.isPlaying
            G.PauseEffect(fx, true)
            local paused = ps.isPaused
            G.RestartChildrenEffect(fx)
            local again = ps.isPlaying
            G.PauseChildrenEffect(fx)
            local pausedAll = ps.isPaused
            G.PlayParticle(fx)
            G.SetEffectMaskInside(fx)
            local inside = G.Find(fx, "burst"):GetComponent("ParticleSystemRenderer").maskInteraction
            G.SetParticleSystemRendererMask(fx, 2, false)
            local own = G.Find(fx, "burst"):GetComponent("ParticleSystemRenderer").maskInteraction
            return fx.activeSelf, playing, paused, again, pausedAll, ps.isPlaying, inside, own
            """);
        Assert.Equal([true, true, true, true, true, true, 1L, 1L], result);
    }

    [Fact]
    public void Lightmap_rows_canvas_orders_and_colliders_are_set_from_plain_values()
    {
        _host.OnLoop(() =>
        {
            var level = new SceneObject("level");
            var canvas = level.AddComponent<Canvas>();
            canvas.SortingOrder = 4;
            for (int i = 0; i < 2; i++)
            {
                var piece = new SceneObject("piece" + i);
                piece.Transform.SetParent(level.Transform, false);
                piece.AddComponent<MeshRenderer>();
            }

            var sub = new SceneObject("sub");
            sub.Transform.SetParent(level.Transform, false);
            sub.AddComponent<Canvas>().OverrideSorting = true;
            // The nested canvas is inactive, which a search that skips inactive objects would
            // miss.
            sub.SetActive(false);
        });
        // Each row holds a lightmap index followed by the four parts of scale and offset, and rows
        // go to the renderers in child order. The index 2.6 is rounded to 3. The second renderer's
        // row is then replaced by SetLightmapInfo, hence 7 and 4. The order is read as 4 before
        // ResetOrder and as 9 after it. No box collider was added in the setup, so the size call
        // must create one, and the same call on nil does nothing.
        var result = _host.Run("""
            local level = CS.Moonhost.Engine.Objects.SceneObject.Find("level")
            G.SetChildrenMapLightInfo(level, { { 2.6, 1, 1, 0.5, 0.25 }, { 0, 0.5, 0.5, 0, 0 } })
            local r0 = G.Find(level, "piece0"):GetComponent("MeshRenderer")
            local r1 = G.Find(level, "piece1"):GetComponent("MeshRenderer")
            local before = G.GetParentSortingOrder(G.Find(level, "piece0"))
            G.ResetOrder(level, 9, true)
            G.SetLightmapInfo(G.Find(level, "piece1"), 7, 1, 2, 3, 4)
            G.SetBoxColliderSizeAndCenter(level, 1, 2, 3, 0, 1, 0)
            G.SetBoxColliderSizeAndCenter(nil, 1, 2, 3, 0, 1, 0)
            local box = level:GetComponent("BoxCollider")
            return r0.lightmapIndex, r0.lightmapScaleOffset.z, before, G.GetParentCanvas(G.Find(level, "piece0")).sortingOrder,
              r1.sortingOrder, r1.lightmapIndex, r1.lightmapScaleOffset.w, box.size.y, box.center.y
            """);
        // Only doubles are rounded; integers arrive as long, which is why 3L stands next to 0.5 in
        // the expected list.
        Assert.Equal([3L, 0.5, 4L, 9L, 9L, 7L, 4.0, 2.0, 1.0], result.Select(v => v is double d ? Math.Round(d, 3) : v));
        Assert.Equal(9, _host.OnLoop(() => SceneObject.Find("level")!.GetComponentInChildren<Canvas>(true)!.SortingOrder));
    }

    [Fact]
    public void Ui_rects_and_texts_are_placed_and_measured()
    {
        _host.OnLoop(() =>
        {
            var label = new SceneObject("label");
            label.AddComponent<UIRect>().SizeDelta = new Vector2(50, 30);
            label.AddComponent<Text>().Content = "kept";
        });
        // Setting the width to 80 must leave the height at 30. The last flag of
        // CalculateStringWidth turns markup on: with it off, "<b>ab</b>" is measured as nine
        // visible characters and comes out wider than the two letters. Height is measured through
        // a live Text at widths of 400 and 40, so the script reads its content and width again
        // afterwards to prove that measuring left "kept" and 80 in place. A nil text measures 0.
        var result = _host.Run("""
            local label = CS.Moonhost.Engine.Objects.SceneObject.Find("label")
            local text = label:GetComponent("Text")
            G.SetAnchoredPosition(text, 12, 34, 99)
            G.SetRectTransformWidth(label.transform, 80)
            G.ForceRebuildLayoutImmediate(label)
            local short = G.CalculateStringWidth("ab", nil, 20, 1, 1, false)
            local long = G.CalculateStringWidth("abcdabcd", nil, 20, 1, 1, false)
            local bold = G.CalculateStringWidth("<b>ab</b>", nil, 20, 1, 1, true)
            local plain = G.CalculateStringWidth("<b>ab</b>", nil, 20, 1, 1, false)
            local oneLine = G.CalculateStringHeight(text, "word", 400, 100)
            local wrapped = G.CalculateStringHeight(text, "word word word word word word word word", 40, 100)
            return label.transform.anchoredPosition.x, label.transform.anchoredPosition.y, label.transform.sizeDelta.x, label.transform.sizeDelta.y,
              long > short, plain > bold, wrapped > oneLine, text.text, label.transform.sizeDelta.x, G.CalculateStringHeight(nil, "x", 1, 1)
            """);
        Assert.Equal([12.0, 34.0, 80.0, 30.0, true, true, true, "kept", 80.0, 0.0], result);
    }

    [Fact]
    public void Skeletal_graphics_freeze_and_reinitialise_and_audio_sources_are_listed()
    {
        // The scale of 3 is there to be reset: InitSpine must bring the root back to 1, as well as
        // clear the freeze on the child's graphic.
        _host.OnLoop(() =>
        {
            var hero = new SceneObject("hero");
            hero.Transform.LocalScale = new Vector3(3, 3, 3);
            var body = new SceneObject("body");
            body.Transform.SetParent(hero.Transform, false);
            body.AddComponent<SkeletalGraphic>();
            body.AddComponent<Moonhost.Engine.Audio.AudioSource>();
        });
        // The freeze flag is saved in a local before InitSpine clears it, because graphics[1]
        // refers to the live component and would show only the final state. Lists are indexed from
        // 1 in Lua.
        var result = _host.Run("""
            local hero = CS.Moonhost.Engine.Objects.SceneObject.Find("hero")
            G.SetSpineFreeze(hero, true, true)
            local graphics = G.GetAllChildrenSkeletonGraphic(hero)
            local frozen = graphics[1].freeze
            G.InitSpine(hero, nil, false)
            return #graphics, frozen, graphics[1].freeze, graphics[1].color.r, hero.transform.localScale.x, #G.GetAllChildrenAudioSource(hero)
            """);
        Assert.Equal([1L, true, false, 1.0, 1.0, 1L], result);
    }
}
