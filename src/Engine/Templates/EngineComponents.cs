/*
 * Fills the component registry, some types directly and the rest through the RegisterAll of each
 * subsystem. The static constructor of ComponentRegistry calls it, after that class's dictionaries
 * exist, so names resolve from the registry's first use.
 */
using Moonhost.Engine.Assets;
using Moonhost.Engine.Platform.Web;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Templates;

/// <summary>The engine's own components that templates can name. Add a line for each new one.</summary>
internal static class EngineComponents
{
    public static void RegisterAll()
    {
        // Listing members limits what templates set and clones copy to these, in this order; a
        // registration without a list discovers them by reflection.
        ComponentRegistry.Register<Transform>(null, nameof(Transform.LocalPosition), nameof(Transform.LocalRotation), nameof(Transform.LocalScale));
        ComponentRegistry.Register<UIRect>(null, nameof(UIRect.AnchorMin), nameof(UIRect.AnchorMax), nameof(UIRect.Pivot),
            nameof(UIRect.AnchoredPosition), nameof(UIRect.SizeDelta), nameof(UIRect.LocalRotation), nameof(UIRect.LocalScale));
        ComponentRegistry.Register<VideoPlayer>();
        ComponentRegistry.Register<WebView>();
        UI.UIComponents.RegisterAll();
        Motion.MotionComponents.RegisterAll();
        World.WorldComponents.RegisterAll();
        Physics.PhysicsComponents.RegisterAll();
        Effects.EffectsComponents.RegisterAll();
    }
}
