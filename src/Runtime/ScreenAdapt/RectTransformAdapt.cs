/*
 * Restores a UI rect from a set captured by CopyProperty. ApplyConfig writes anchors and pivot
 * first, because the anchors decide which axes are stretched and the pivot enters the position. It
 * then takes one of three ways: offsets alone, size and position alone, or a mix worked out per
 * axis.
 */
using System.Numerics;
using Moonhost.Engine.Transforms;

namespace ScreenAdapt;

/// <summary>
/// Places a UI rect per shape. A stretched axis (anchors apart) takes its offsets from the set, an
/// axis that is not takes its size and position, so an element stretched one way keeps the other
/// way's placement as the set gives it.
/// </summary>
public sealed class RectTransformAdapt : AdaptBase<RectTransformAdaptConfig, UIRect>
{
    /// <summary>
    /// Anchors closer than this count as equal, so float noise does not turn a fixed axis into a
    /// stretched one.
    /// </summary>
    private const float StretchEpsilon = 0.000001f;

    public override void ApplyConfig(RectTransformAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is not { } rect)
            return;
        if (config.useIsActive)
            SceneObject.SetActive(config.isActive);
        rect.AnchorMin = config.anchorMin;
        rect.AnchorMax = config.anchorMax;
        rect.LocalEulerAngles = config.localEulerAngles;
        rect.LocalScale = config.localScale;
        rect.Pivot = config.pivot;

        bool stretchX = MathF.Abs(rect.AnchorMin.X - rect.AnchorMax.X) > StretchEpsilon;
        bool stretchY = MathF.Abs(rect.AnchorMin.Y - rect.AnchorMax.Y) > StretchEpsilon;
        if (stretchX && stretchY)
        {
            // Offsets fully place a rect stretched both ways; sizeDelta and anchoredPosition3D are
            // not read here.
            rect.OffsetMin = config.offsetMin;
            rect.OffsetMax = config.offsetMax;
            return;
        }

        if (!stretchX && !stretchY)
        {
            rect.SizeDelta = config.sizeDelta;
            SetAnchoredPosition3D(rect, config.anchoredPosition3D);
            return;
        }

        var pivot = rect.Pivot;
        Vector2 offsetMin, offsetMax, size;
        Vector3 position;
        if (stretchX)
        {
            offsetMin = new(config.offsetMin.X, rect.OffsetMin.Y);
            offsetMax = new(config.offsetMax.X, rect.OffsetMax.Y);
            // Size and position are derived from the offsets on the stretched axis: offsets 10 and
            // -30 with pivot 0.25 give size -40 and position 10 * 0.75 - 30 * 0.25 = 0.
            size = new(config.offsetMax.X - config.offsetMin.X, config.sizeDelta.Y);
            position = new(config.offsetMin.X * (1 - pivot.X) + config.offsetMax.X * pivot.X,
                config.anchoredPosition3D.Y, config.anchoredPosition3D.Z);
        }
        else
        {
            offsetMin = new(rect.OffsetMin.X, config.offsetMin.Y);
            offsetMax = new(rect.OffsetMax.X, config.offsetMax.Y);
            size = new(config.sizeDelta.X, config.offsetMax.Y - config.offsetMin.Y);
            position = new(config.anchoredPosition3D.X,
                config.offsetMin.Y * (1 - pivot.Y) + config.offsetMax.Y * pivot.Y, config.anchoredPosition3D.Z);
        }

        // The offsets on the fixed axis are only the rect's present ones; size and position,
        // written last, settle that axis from the set.
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        rect.SizeDelta = size;
        SetAnchoredPosition3D(rect, position);
    }

    public override void CopyProperty(RectTransformAdaptConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is not { } rect)
            return;
        // Captured whatever useIsActive says; that switch itself is not touched and has to be set
        // in the configuration.
        config.isActive = SceneObject.ActiveSelf;
        config.anchorMin = rect.AnchorMin;
        config.anchorMax = rect.AnchorMax;
        config.offsetMin = rect.OffsetMin;
        config.offsetMax = rect.OffsetMax;
        config.sizeDelta = rect.SizeDelta;
        config.anchoredPosition3D = new(rect.AnchoredPosition, rect.LocalPosition.Z);
        config.localEulerAngles = rect.LocalEulerAngles;
        config.localScale = rect.LocalScale;
        config.pivot = rect.Pivot;
    }

    private static void SetAnchoredPosition3D(UIRect rect, Vector3 position)
    {
        // Moved before LocalPosition is read, so the depth write below keeps the new x and y.
        rect.AnchoredPosition = new(position.X, position.Y);
        // Depth is rarely used on UI; writing it moves the rect a second time for nothing.
        var local = rect.LocalPosition;
        if (local.Z != position.Z)
            rect.LocalPosition = local with { Z = position.Z };
    }
}
