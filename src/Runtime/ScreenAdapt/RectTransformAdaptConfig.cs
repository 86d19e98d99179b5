/*
 * Keeps every placement value at once; RectTransformAdapt picks offsets or size and position by
 * the anchors, and uses isActive only when useIsActive is set.
 */
using System.Numerics;

namespace ScreenAdapt;

/// <summary>A UI rect's placement for one shape.</summary>
public sealed class RectTransformAdaptConfig
{
    public bool useIsActive;
    public bool isActive;
    public Vector2 anchorMin;
    public Vector2 anchorMax;
    public Vector2 offsetMin;
    public Vector2 offsetMax;
    public Vector2 sizeDelta;
    public Vector3 anchoredPosition3D;
    public Vector3 localEulerAngles;
    public Vector3 localScale;
    public Vector2 pivot;
}
