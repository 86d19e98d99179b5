using System.Numerics;

namespace ScreenAdapt;

/// <summary>A transform's place, turn and size for one shape.</summary>
public sealed class TransformAdaptConfig
{
    public bool useIsActive;
    public bool isActive;
    public Vector3 localPosition;
    public Vector3 localEulerAngles;
    public Vector3 localScale;
}
