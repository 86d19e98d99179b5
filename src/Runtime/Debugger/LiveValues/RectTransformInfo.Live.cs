/*
 * Copies a rect's anchors, position, size and pivot between the live component and the record,
 * after the base record's own values.
 */
using Moonhost.Engine;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;

namespace Debugger.Script.Struct;

public sealed partial class RectTransformInfo
{
    public override void From(Component component)
    {
        base.From(component);
        var rect = As<UIRect>(component);
        anchorMin = Values.Of(rect.AnchorMin);
        anchorMax = Values.Of(rect.AnchorMax);
        anchoredPosition = Values.Of(rect.AnchoredPosition);
        sizeDelta = Values.Of(rect.SizeDelta);
        pivot = Values.Of(rect.Pivot);
    }

    public override void To(Component component)
    {
        base.To(component);
        var rect = As<UIRect>(component);
        // Each current value is passed as the fallback, so a record that sends only pivot, with
        // the other four null, changes only the pivot among these five.
        rect.AnchorMin = Values.Of(anchorMin, rect.AnchorMin);
        rect.AnchorMax = Values.Of(anchorMax, rect.AnchorMax);
        rect.AnchoredPosition = Values.Of(anchoredPosition, rect.AnchoredPosition);
        rect.SizeDelta = Values.Of(sizeDelta, rect.SizeDelta);
        rect.Pivot = Values.Of(pivot, rect.Pivot);
    }
}
