using Log;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.World;
using Moonhost.Lua.Export;

namespace Script.Util;

/// <summary>
/// Materials of characters (an extra effect material stacked on a skinned mesh and taken off
/// again) and cameras shown in UI. The property ids are the names materials take their values by.
/// </summary>
[LuaExport]
public static class RendererUtil
{
    private const string NoActorRenderer = "not find actor skinned render. Context: path = ";
    private const string ShadowPass = "Always";

    [LuaExport] public static readonly string NihilityColor = "_NihilityColor";
    [LuaExport] public static readonly string NihilityTimeScale = "_NihilityTimeScale";
    [LuaExport] public static readonly string NihilityTexBlurOff = "_NihilityTexBlurOff";
    [LuaExport] public static readonly string NihilityBumpBlurOff = "_NihilityBumpBlurOff";
    [LuaExport] public static readonly string NihilityAClip = "_NihilityAClip";
    [LuaExport] public static readonly string NihilityPosOffX = "_NihilityPosOffX";
    [LuaExport] public static readonly string NihilityPosOffY = "_NihilityPosOffY";
    [LuaExport] public static readonly string NihilityPosOffZ = "_NihilityPosOffZ";
    [LuaExport] public static readonly string SrcBlend = "_SrcBlend";
    [LuaExport] public static readonly string DstBlend = "_DstBlend";

    /// <summary>Appends <paramref name="mat"/> to each skinned mesh below, in order, stopping at the first that already has it.</summary>
    [LuaExport]
    public static void SkinnedMeshRendererAddMaterial(SceneObject go, Material mat)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(mat);
        foreach (var renderer in go.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            if (renderer.SharedMaterials.Contains(mat))
            {
                return;
            }

            renderer.SharedMaterials = [.. renderer.SharedMaterials, mat];
        }
    }

    /// <summary>
    /// Cuts each skinned mesh's materials below, in order, at the first with <paramref name="mat"/>'s
    /// shader; stops at the first that has nothing to cut.
    /// </summary>
    [LuaExport]
    public static void SkinnedMeshRendererDelMaterial(SceneObject go, Material mat)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(mat);
        foreach (var renderer in go.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            var materials = renderer.SharedMaterials;
            var cut = materials.FindIndex(m => m is not null && m.ShaderName == mat.ShaderName);
            if (cut < 0)
            {
                return;
            }

            renderer.SharedMaterials = materials[..cut];
        }
    }

    /// <summary>The character's skinned mesh gets <paramref name="newMat"/>, its shadow pass on or off per <paramref name="showShadow"/>.</summary>
    [LuaExport]
    public static void ChangeActorMat(SceneObject go, Material newMat, bool showShadow)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(newMat);
        if (go.GetComponentInChildren<SkinnedMeshRenderer>() is not { } renderer)
        {
            D.Error(NoActorRenderer + go.Name);
            return;
        }

        renderer.SharedMaterial = newMat;
        newMat.SetShaderPassEnabled(ShadowPass, showShadow);
    }

    /// <summary>A screen-sized temporary target that the camera draws into and the raw image shows; the caller releases it.</summary>
    [LuaExport]
    public static RenderTexture CameraTargetToImage(Camera camera, RawImage image)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(image);
        var target = ImageUtil.ScreenSizedTemporary();
        camera.TargetTexture = target;
        image.RenderTexture = target;
        return target;
    }
}
