/*
 * Static helpers that put one shared circle-cutting material on an image, or clear it again; null
 * and destroyed images are ignored.
 */
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Core;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>Cuts images to the circle inside their rect (round avatars) with one shared material.</summary>
[LuaExport]
public class UISquareToCircular : Behaviour
{
    internal const string ShaderName = "Custom/UISquareToCircular";
    internal const string MissingShaderLog = "UISquareToCircular.Shader not find -null";

    /// <summary>
    /// Shared by every image, so changing a property on this material alters them all.
    /// </summary>
    private static readonly SharedShaderMaterial circularMat = new(ShaderName, MissingShaderLog);

    [LuaExport]
    public static Material? GetCircularMat() => circularMat.Get();

    [LuaExport]
    public static void SetCircular(Image image)
    {
        if (image is null || image.IsDestroyed) return;
        // A null material leaves the image as Recovery does, with no custom material.
        image.Material = GetCircularMat();
        image.SetVerticesDirty();
    }

    [LuaExport]
    public static void Recovery(Image image)
    {
        if (image is null || image.IsDestroyed) return;
        image.Material = null;
        image.SetVerticesDirty();
    }
}
