using Moonhost.Engine.Assets;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Typography;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>
/// Greys images and texts out with one shared material, and brings them back by clearing it.
/// Without the grey shader nothing is greyed, so the screen stays usable.
/// </summary>
[LuaExport]
public static class UIGray
{
    internal const string ShaderName = "Custom/UIGray";
    internal const string MissingShaderLog = "UIGray.Shader not find -null";

    private static readonly SharedShaderMaterial grayMat = new(ShaderName, MissingShaderLog);

    /// <summary>The shared grey material, made on first use; null while the shader is missing.</summary>
    internal static Material? GrayMat => grayMat.Get();

    [LuaExport]
    public static void SetGray(Image img) => Apply(img, true);

    [LuaExport]
    public static void SetGray(Text txt) => Apply(txt, true);

    [LuaExport]
    public static void SetGray(Image img, bool showGray) => Apply(img, showGray);

    [LuaExport]
    public static void SetGray(RawImage rawImage, bool showGray) => Apply(rawImage, showGray);

    [LuaExport]
    public static void SetTextGray(Text txt, bool gray) => Apply(txt, gray);

    [LuaExport]
    public static void Recovery(Image img) => Apply(img, false);

    [LuaExport]
    public static void Recovery(Text txt) => Apply(txt, false);

    /// <summary>
    /// Greys the element itself and, with <paramref name="includeChild"/>, every image, raw image
    /// (and text) below it, inactive ones too; only the element's own button follows <paramref name="interactable"/>.
    /// </summary>
    [LuaExport]
    public static void GrayUIAndChildren(Transform tf, bool isGray, bool includeChild, bool includeText, bool interactable)
    {
        if (tf is null || tf.IsDestroyed) return;
        var go = tf.SceneObject;
        Apply(go.GetComponent<Image>(), isGray);
        Apply(go.GetComponent<RawImage>(), isGray);
        if (includeText) Apply(go.GetComponent<Text>(), isGray);
        if (go.GetComponent<Button>() is { } button) button.Enabled = interactable;
        if (!includeChild) return;
        foreach (var child in tf.Children)
        {
            GrayAll<Image>(child, isGray);
            GrayAll<RawImage>(child, isGray);
            if (includeText) GrayAll<Text>(child, isGray);
        }
    }

    private static void GrayAll<T>(Transform under, bool isGray) where T : Graphic
    {
        foreach (var graphic in under.SceneObject.GetComponentsInChildren<T>(includeInactive: true))
            Apply(graphic, isGray);
    }

    private static void Apply(Graphic? graphic, bool gray)
    {
        if (graphic is null || graphic.IsDestroyed) return;
        graphic.Material = gray ? GrayMat : null;
        graphic.SetMaterialDirty();
    }
}
