/*
 * Registers the UI component types with ComponentRegistry, one generic call per type, so that
 * templates can name them. RegisterAll keeps no state and returns nothing: its whole effect is
 * what it leaves in the registry, so it has to run before a template that uses these names is
 * read. The list is kept by hand and nothing here scans for types, so a new UI component meant for
 * templates needs its own call.
 */
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Layout;
using Moonhost.Engine.UI.Masks;
using Moonhost.Engine.UI.Typography;
using Moonhost.Engine.UI.Widgets;

namespace Moonhost.Engine.UI;

/// <summary>The UI components templates can name, under their class names.</summary>
internal static class UIComponents
{
    /// <summary>
    /// Renaming a class in this list also changes the name templates have to use for it.
    /// </summary>
    public static void RegisterAll()
    {
        ComponentRegistry.Register<Canvas>();
        ComponentRegistry.Register<CanvasScaler>();
        ComponentRegistry.Register<CanvasGroup>();
        ComponentRegistry.Register<GraphicRaycaster>();
        ComponentRegistry.Register<Image>();
        ComponentRegistry.Register<RawImage>();
        ComponentRegistry.Register<Text>();
        ComponentRegistry.Register<RichText>();
        ComponentRegistry.Register<RectMask2D>();
        ComponentRegistry.Register<Mask>();
        ComponentRegistry.Register<HorizontalLayoutGroup>();
        ComponentRegistry.Register<VerticalLayoutGroup>();
        ComponentRegistry.Register<GridLayoutGroup>();
        ComponentRegistry.Register<LayoutElement>();
        ComponentRegistry.Register<ContentSizeFitter>();
        ComponentRegistry.Register<SafeAreaFitter>();
        ComponentRegistry.Register<EventSystem>();
        ComponentRegistry.Register<Selectable>();
        ComponentRegistry.Register<Button>();
        ComponentRegistry.Register<PressTween>();
        ComponentRegistry.Register<Toggle>();
        ComponentRegistry.Register<ToggleGroup>();
        ComponentRegistry.Register<Slider>();
        ComponentRegistry.Register<ScrollView>();
        ComponentRegistry.Register<Camera>();
    }
}
