/*
 * Gives Lua scripts control over particle systems, skeletal graphics and the baked lightmap data
 * of renderers. Exported methods resolve their argument to a scene object first: Required throws
 * when there is none, while InitSpine uses GoOf and returns quietly. Searches below the object
 * include inactive children, so parts that are switched off are changed as well. PlayEffect and
 * RestartChildrenEffect both rewind through Restart. No state is kept between calls; what is set
 * lives on the components and materials.
 */
using System.Numerics;
using Log;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.World;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Script.Util;

// Particle effects, skeletal graphics and baked lightmaps.
public static partial class GoUtil
{
    [LuaExport]
    public static void PlayEffect(EngineObject go, bool withChildren)
    {
        var o = Required(go);
        o.SetActive(true);
        // Only the first system found is restarted directly; others below it are reached only when
        // withChildren is true.
        if (o.GetComponentInChildren<ParticleSystem>(includeInactive: true) is { } ps)
        {
            Restart(ps, withChildren);
        }
    }

    private static void Restart(ParticleSystem ps, bool withChildren)
    {
        // Stopping and clearing come before the rewind, so Play begins a new run with no particles
        // left over from the last one.
        ps.Stop(withChildren, ParticleStopBehavior.StopEmittingAndClear);
        ps.Clear(withChildren);
        ps.Time = 0;
        ps.Play(withChildren);
    }

    [LuaExport]
    public static void PauseEffect(EngineObject go, bool withChildren) =>
        Required(go).GetComponentInChildren<ParticleSystem>(includeInactive: true)?.Pause(withChildren);

    [LuaExport]
    public static void RestartChildrenEffect(EngineObject go)
    {
        foreach (var ps in Required(go).GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            Restart(ps, withChildren: true);
        }
    }

    [LuaExport]
    public static void PauseChildrenEffect(EngineObject go)
    {
        foreach (var ps in Required(go).GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            ps.Pause();
        }
    }

    [LuaExport]
    public static void PlayParticle(EngineObject go)
    {
        // Nothing is stopped, cleared or rewound here, so unlike RestartChildrenEffect this does
        // not throw away particles already in the air.
        foreach (var ps in Required(go).GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            ps.Play();
        }
    }

    [LuaExport]
    public static void SetEffectMaskInside(EngineObject go) => SetParticleSystemRendererMask(go, ParticleMaskInteraction.VisibleInsideMask, recursive: true);

    [LuaExport]
    public static void SetParticleSystemRendererMask(EngineObject go, ParticleMaskInteraction mask, bool recursive)
    {
        var o = Required(go);
        // Without recursive, only renderers on the object itself are changed.
        var renderers = recursive ? o.GetComponentsInChildren<ParticleSystemRenderer>(includeInactive: true) : o.GetComponents<ParticleSystemRenderer>();
        foreach (var r in renderers)
        {
            r.MaskInteraction = mask;
        }
    }

    [LuaExport]
    public static void SetSpineFreeze(EngineObject go, bool freeze, bool includeChildren)
    {
        var o = Required(go);
        var graphics = includeChildren ? o.GetComponentsInChildren<SkeletalGraphic>(includeInactive: true) : o.GetComponents<SkeletalGraphic>();
        foreach (var g in graphics)
        {
            g.Freeze = freeze;
        }
    }

    [LuaExport]
    public static void InitSpine(EngineObject? go, Color? color, bool freeze)
    {
        if (GoOf(go) is not { } o)
        {
            return;
        }

        foreach (var g in o.GetComponentsInChildren<SkeletalGraphic>(includeInactive: true))
        {
            // A null colour means white, not "leave the colour as it is".
            g.Color = color ?? Color.White;
            g.Freeze = freeze;
            g.Initialize();
        }

        // Followers get their own pass after the graphics, so none is initialised ahead of a
        // graphic below the same object, wherever the two sit in the hierarchy.
        foreach (var follower in o.GetComponentsInChildren<BoneFollower>(includeInactive: true))
        {
            follower.Initialize();
        }

        // Only the root's scale is reset; the children keep theirs.
        o.Transform.LocalScale = Vector3.One;
    }

    [LuaExport]
    public static void SetLightmapInfo(EngineObject go, int lightmapIndex, float offsetX, float offsetY, float offsetZ, float offsetW)
    {
        // Looks at the object itself, not its children, and does nothing if it has no mesh
        // renderer. The four floats fill the vector in order: scale x, scale y, offset x, offset
        // y.
        if (Required(go).GetComponent<MeshRenderer>() is { } r)
        {
            r.LightmapIndex = lightmapIndex;
            r.LightmapScaleOffset = new Vector4(offsetX, offsetY, offsetZ, offsetW);
        }
    }

    /// <summary>Row i of <paramref name="lightInfo"/> is (index, scale x, scale y, offset x, offset y) for mesh renderer i below the object.</summary>
    [LuaExport]
    public static void SetChildrenMapLightInfo(EngineObject go, LuaTable lightInfo)
    {
        var renderers = Required(go).GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        for (int i = 0; i < renderers.Length; i++)
        {
            // Lua rows count from 1, so renderer 0 reads row 1. The rows must follow the order in
            // which the search returns the renderers. A missing row throws, and renderers handled
            // before it keep their new values.
            if (lightInfo[(long)i + 1] is not LuaTable row)
            {
                throw new LuaScriptError($"SetChildrenMapLightInfo: no light info for renderer {i + 1}");
            }

            // The row is released at the end of the block, even when one of its values is missing
            // and At throws.
            using (row)
            {
                float At(long k) => Convert.ToSingle(row[k] ?? throw new LuaScriptError($"SetChildrenMapLightInfo: renderer {i + 1} lacks value {k}"), System.Globalization.CultureInfo.InvariantCulture);
                // Values arrive as floats, so the index is rounded instead of truncated: 2.9999
                // becomes 3. Ties go to the even number.
                renderers[i].LightmapIndex = (int)MathF.Round(At(1), MidpointRounding.ToEven);
                renderers[i].LightmapScaleOffset = new Vector4(At(2), At(3), At(4), At(5));
            }

            foreach (var material in renderers[i].SharedMaterials)
            {
                // Empty material slots and shaders the registry does not know are skipped.
                if (material is not null && ShaderRegistry.Find(material.ShaderName) is { } shader)
                {
                    material.ShaderName = shader.Name;
                }
            }
        }
    }

    /// <summary>A clone that keeps the baked lighting of each renderer, matched by position.</summary>
    [LuaExport]
    public static SceneObject InstantiateWithLightmap(EngineObject obj)
    {
        var source = Required(obj);
        var clone = SceneObjectCloner.Clone(source);
        var from = source.GetComponentsInChildren<Renderer>(includeInactive: true);
        var to = clone.GetComponentsInChildren<Renderer>(includeInactive: true);
        // Renderers are paired by their place in the two searches, which only makes sense when the
        // counts agree. On a mismatch the clone is still returned, but no lightmap data is copied
        // to it.
        if (from.Length != to.Length)
        {
            D.Error("Render num exception {0} {1}", from.Length, to.Length);
            return clone;
        }

        for (int i = 0; i < from.Length; i++)
        {
            to[i].LightmapIndex = from[i].LightmapIndex;
            to[i].LightmapScaleOffset = from[i].LightmapScaleOffset;
        }

        return clone;
    }
}
