using Log;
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

    private static Material? circularMat;

    [LuaExport]
    public static Material? GetCircularMat()
    {
        if (circularMat is { IsDestroyed: false }) return circularMat;
        var shader = ShaderRegistry.Find(ShaderName);
        if (shader is null)
        {
            D.Log(MissingShaderLog);
            return null;
        }
        return circularMat = new Material(shader) { Name = ShaderName };
    }

    [LuaExport]
    public static void SetCircular(Image image)
    {
        if (image is null || image.IsDestroyed) return;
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
