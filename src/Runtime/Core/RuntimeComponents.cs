/*
 * Fills the engine's ComponentRegistry with the component classes listed here, one generic call
 * per class. It keeps no state and returns nothing; the effect is in the registry, which is why
 * the call has to come before any scene or template that names one of these classes is opened. The
 * classes are given as type arguments, so renaming or deleting one breaks the build here instead
 * of surfacing when a scene loads. A component class that was never added gives no such warning.
 */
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
    /// <summary>
    /// Runs straight down the list with no catch. If one Register call throws, the exception
    /// reaches the host and the classes below that line stay unregistered, so a host that swallowed
    /// it would go on with only the upper part of the list.
    /// </summary>
    public static void RegisterAll()
    {
        // Written without a namespace, so the compiler finds it through Core, the global namespace
        // or the two imported ones. The entries below carry a prefix, which is looked up from Core
        // outwards.
        ComponentRegistry.Register<AdjustFrameRateByPos>();
        // This class is also registered in Wiring.Connect, which tells the debugger to describe it
        // with an LCTextInfo. The two registrations are independent: this one lets scenes and
        // templates name the class, the other shapes what the debug tool sees. The UI prefix here
        // is a different namespace from Script.UI further down.
        ComponentRegistry.Register<UI.LCText>();
        ComponentRegistry.Register<Localization.AddLCToTextMeshPro>();
        ComponentRegistry.Register<Localization.ChatText>();
        ComponentRegistry.Register<Localization.CstTextMeshPro>();
        ComponentRegistry.Register<Localization.TxtTools>();
        ComponentRegistry.Register<Rendering.WrenRealtimeShadow>();
        ComponentRegistry.Register<Rendering.ProjectorShadow>();
        ComponentRegistry.Register<Rendering.KovoDepthTexture>();
        ComponentRegistry.Register<Rendering.DynamicReflection>();
        ComponentRegistry.Register<Rendering.PrefabLightmapData>();
        ComponentRegistry.Register<Rendering.SceneBloom>();
        ComponentRegistry.Register<Rendering.SpineBloom>();
        ComponentRegistry.Register<Rendering.BilateralFilterBloom>();
        // The spelling has to match the class declaration, here as in HVLayouAdapt below;
        // correcting it in this list alone does not compile.
        ComponentRegistry.Register<Rendering.ColorGranding>();
        ComponentRegistry.Register<Rendering.RadialBlurEffect>();
        ComponentRegistry.Register<Rendering.ScreenBlurEffect>();
        ComponentRegistry.Register<Rendering.BlurBackgroundImg>();
        ComponentRegistry.Register<Rendering.UIBloomRootScaler>();
        ComponentRegistry.Register<Script.EnhancedScroll.RecyclingScroller>();
        ComponentRegistry.Register<Script.EnhancedScroll.RecyclingCellView>();
        ComponentRegistry.Register<Script.EnhancedScroll.ScrollController>();
        ComponentRegistry.Register<Script.EnhancedScroll.SScrollRect>();
        ComponentRegistry.Register<Script.EnhancedScroll.ImageNull>();
        ComponentRegistry.Register<Script.UI.Component.UIClone>();
        // Not the same class as Tween, which has its own entry further down; both are needed.
        ComponentRegistry.Register<Script.UI.Component.TweenAnimation>();
        ComponentRegistry.Register<Script.UI.Component.UIButton>();
        // The ScreenAdapt classes start here but are not all together: PinchZoomAdapt stands
        // further down, among the Script.UI.Component entries. Search the whole list before adding
        // a class, so that it is not entered twice.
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
        ComponentRegistry.Register<ScreenAdapt.SScrollRectAdapt>();
        ComponentRegistry.Register<ScreenAdapt.EnhancedScrollAdapt>();
        ComponentRegistry.Register<ScreenAdapt.AdaptScrollController>();
        // Differs in case from UIClone, registered above; C# names are case-sensitive, so neither
        // spelling can stand in for the other.
        ComponentRegistry.Register<ScreenAdapt.UiCloneAdapt>();
        ComponentRegistry.Register<Script.UI.Component.UIToggle>();
        ComponentRegistry.Register<Script.UI.Component.ToggleUnselect>();
        ComponentRegistry.Register<Script.UI.Component.UIToggleGroup>();
        ComponentRegistry.Register<Script.UI.Component.ButtonScaleAnim>();
        ComponentRegistry.Register<Script.UI.Component.ButtonAudio>();
        ComponentRegistry.Register<Script.UI.Component.UITouchPass>();
        ComponentRegistry.Register<Script.UI.Component.UIPassEvent>();
        // Stands beside PinchZoom instead of with the other ScreenAdapt entries. The two are
        // separate classes, and registering one does not register the other.
        ComponentRegistry.Register<ScreenAdapt.PinchZoomAdapt>();
        ComponentRegistry.Register<Script.UI.Component.PinchZoom>();
        ComponentRegistry.Register<Script.UI.Component.TranslateAtOval>();
        ComponentRegistry.Register<Script.UI.Component.Tween>();
        ComponentRegistry.Register<Script.UI.Component.HyperlinkText>();
        ComponentRegistry.Register<Script.UI.Component.ArtFontAssign>();
        ComponentRegistry.Register<Script.UI.Component.ColliderHelper>();
        ComponentRegistry.Register<Script.UI.Component.DragEvent>();
        ComponentRegistry.Register<Script.UI.Component.DragHelper>();
        ComponentRegistry.Register<Script.UI.Component.DragScrollViewCheck>();
        ComponentRegistry.Register<Script.UI.Component.ParticlePlayHelper>();
        ComponentRegistry.Register<Script.UI.Component.PlayAsEffectPaused>();
        ComponentRegistry.Register<Script.UI.Component.SpinePlayHelper>();
        ComponentRegistry.Register<Script.UI.Component.ChangeSpineColorHelper>();
        ComponentRegistry.Register<Script.UI.Component.AutoHandleEffectScale>();
        ComponentRegistry.Register<Script.UI.Component.UseUnscaleTimerHelper>();
        ComponentRegistry.Register<Script.UI.Component.SyncCanvasSortLayer>();
        ComponentRegistry.Register<Script.UI.Component.UIEffectMask>();
        ComponentRegistry.Register<Script.UI.Component.AnimationEvent>();
        ComponentRegistry.Register<Script.UI.Component.SetEffectOrder>();
        ComponentRegistry.Register<Script.UI.Component.PolygonImage>();
        ComponentRegistry.Register<Script.UI.Component.UISequenceFrameSprite>();
        ComponentRegistry.Register<Script.UI.Component.UISquareToCircular>();
        ComponentRegistry.Register<Script.UI.Component.PhysicsRaycastCheck>();
        ComponentRegistry.Register<Script.UI.Component.AudioOneshot>();
        ComponentRegistry.Register<Script.UI.Component.EnterPlayAnimation>();
        // No call in this method uses the result of another, so a new entry compiles at any place
        // in the list.
        ComponentRegistry.Register<Script.UI.Component.SnapShot>();
    }
}
