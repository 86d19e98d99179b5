using Moonhost.Engine;
using Moonhost.Engine.Templates;

namespace Core;

/// <summary>
/// The runtime's components that templates and scenes can name, added to the engine's closed
/// registry. Hosts call <see cref="RegisterAll"/> at start, before they open the first scene,
/// so that scenes and templates from bundles can carry them. Add a line for each new one.
/// </summary>
public static class RuntimeComponents
{
    public static void RegisterAll()
    {
        ComponentRegistry.Register<AdjustFrameRateByPos>();
        ComponentRegistry.Register<UI.LCText>();
        ComponentRegistry.Register<Localization.AddLCToTextMeshPro>();
        ComponentRegistry.Register<Localization.ChatText>();
        ComponentRegistry.Register<Localization.CstTextMeshPro>();
        ComponentRegistry.Register<Localization.TxtTools>();
        ComponentRegistry.Register<ScreenAdapt.AdaptManager>();
        ComponentRegistry.Register<ScreenAdapt.OrientationController>();
        ComponentRegistry.Register<ScreenAdapt.UIScaler>();
        ComponentRegistry.Register<ScreenAdapt.RectTransformAdapt>();
        ComponentRegistry.Register<ScreenAdapt.TransformAdapt>();
        ComponentRegistry.Register<ScreenAdapt.GameObjectActiveAdapt>();
        ComponentRegistry.Register<ScreenAdapt.ImageAdapt>();
        ComponentRegistry.Register<ScreenAdapt.LCTextAdapt>();
        ComponentRegistry.Register<ScreenAdapt.CanvasAdapt>();
        ComponentRegistry.Register<ScreenAdapt.CameraAdapt>();
        ComponentRegistry.Register<ScreenAdapt.GridLayoutGroupAdapt>();
        ComponentRegistry.Register<ScreenAdapt.HVLayouAdapt>();
        ComponentRegistry.Register<ScreenAdapt.LayoutElementAdapt>();
        ComponentRegistry.Register<ScreenAdapt.SizeFitterAdapt>();
        ComponentRegistry.Register<ScreenAdapt.RectMaskAdapt>();
        ComponentRegistry.Register<ScreenAdapt.ScrollRectAdapt>();
        ComponentRegistry.Register<ScreenAdapt.AnimationAdapt>();
        ComponentRegistry.Register<ScreenAdapt.AnimatorAdapt>();
        ComponentRegistry.Register<ScreenAdapt.CallbackAdapt>();
        ComponentRegistry.Register<ScreenAdapt.DOTweenAnimationAdapt>();
    }
}
