using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>A ray-cast screen-space canvas and an event system on the test loop, fed by a simulated pointer.</summary>
internal static class WidgetCanvas
{
    /// <summary>Builds them (on the loop's thread) and returns the canvas object.</summary>
    public static SceneObject Build(SimulatedPointerInput pointer)
    {
        global::Core.RuntimeComponents.RegisterAll();
        UIState.Of(TestEngine.Loop).Input = pointer;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        return canvas;
    }

    /// <summary>A rect under <paramref name="parent"/> with its lower-left corner at <paramref name="min"/>.</summary>
    public static UIRect Rect(SceneObject go, Transform parent, Vector2 min, Vector2 size)
    {
        var rect = go.AddComponent<UIRect>();
        rect.SetParent(parent, false);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = min;
        rect.SizeDelta = size;
        return rect;
    }
}
