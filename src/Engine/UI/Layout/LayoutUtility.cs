/*
 * Answers how wide or tall a rect asks to be by scanning the components on its object at each
 * call, with nothing cached. The by-axis methods take 0 as width and any other number as height,
 * then go through the named ones to Get.
 */
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.UI.Layout;

/// <summary>
/// Reads the layout sizes of a rect from the layout elements on its object: the one with the
/// highest priority that gives a value (not negative) wins, and among equal priorities the
/// largest value.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(UIRect rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(UIRect rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(UIRect rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(UIRect rect) => Get(rect, e => e.MinWidth, 0);

    /// <summary>
    /// The minimum is a floor: a minimum of 50 with a preferred width of 30 yields 50.
    /// </summary>
    public static float GetPreferredWidth(UIRect rect) => MathF.Max(GetMinWidth(rect), Get(rect, e => e.PreferredWidth, 0));

    public static float GetFlexibleWidth(UIRect rect) => Get(rect, e => e.FlexibleWidth, 0);

    public static float GetMinHeight(UIRect rect) => Get(rect, e => e.MinHeight, 0);

    public static float GetPreferredHeight(UIRect rect) => MathF.Max(GetMinHeight(rect), Get(rect, e => e.PreferredHeight, 0));

    public static float GetFlexibleHeight(UIRect rect) => Get(rect, e => e.FlexibleHeight, 0);

    private static float Get(UIRect rect, Func<ILayoutElement, float> property, float fallback)
    {
        float value = fallback;
        int priority = int.MinValue;
        foreach (var c in rect.SceneObject.Components)
        {
            if (c is not ILayoutElement e || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
            float v = property(e);
            // A negative value abstains before the priority is raised, so an element of lower
            // priority can still supply this property.
            if (v < 0) continue;
            if (e.LayoutPriority > priority)
            {
                priority = e.LayoutPriority;
                // Replaces even a larger value: 20 at priority 1 beats 80 at priority 0.
                value = v;
            }
            else if (e.LayoutPriority == priority && v > value)
            {
                value = v;
            }
        }
        return value;
    }
}
