/*
 * Holds a camera's settings as plain fields and hands them one by one to a visitor. Each field
 * goes by reference, so the visitor can either read it or replace it. The camera's own members
 * come first, then those of BehaviorInfo and ComponentInfo through the base call.
 */
using Debugger.Wire;

namespace Debugger.Script.Struct;

public sealed partial class CameraInfo : BehaviorInfo
{
    /// <summary>
    /// Kept as an int, so it can hold a number the engine's enum does not define; To checks it
    /// before use.
    /// </summary>
    public int clearFlags;

    public int cullingMask;

    public bool orthographic;

    public float orthographicSize;

    public float fov;

    public bool usePhysicalProperties;

    public float nearClipPlane;

    public float farClipPlane;

    /// <summary>
    /// Null when no viewport was given, in which case To leaves the camera's rect alone.
    /// </summary>
    public DRect? viewportRect;

    public float depth;

    public int renderingPath;

    public bool useOcclusionCulling;

    public bool hdr;

    public bool allowMSAA;

    public bool allowDynamicResolution;

    public int stereoTargetEye;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        // Names the class that the members after it belong to; each base class makes its own such
        // call before its members.
        visitor.Declaring(typeof(CameraInfo));
        visitor.Enum(nameof(clearFlags), WireNames.CameraClearFlags, ref clearFlags);
        visitor.Int32(nameof(cullingMask), ref cullingMask);
        visitor.Bool(nameof(orthographic), ref orthographic);
        visitor.Single(nameof(orthographicSize), ref orthographicSize);
        visitor.Single(nameof(fov), ref fov);
        visitor.Bool(nameof(usePhysicalProperties), ref usePhysicalProperties);
        visitor.Single(nameof(nearClipPlane), ref nearClipPlane);
        visitor.Single(nameof(farClipPlane), ref farClipPlane);
        visitor.Record(nameof(viewportRect), ref viewportRect);
        visitor.Single(nameof(depth), ref depth);
        visitor.Enum(nameof(renderingPath), WireNames.RenderingPath, ref renderingPath);
        visitor.Bool(nameof(useOcclusionCulling), ref useOcclusionCulling);
        visitor.Bool(nameof(hdr), ref hdr);
        visitor.Bool(nameof(allowMSAA), ref allowMSAA);
        visitor.Bool(nameof(allowDynamicResolution), ref allowDynamicResolution);
        visitor.Enum(nameof(stereoTargetEye), WireNames.StereoTargetEyeMask, ref stereoTargetEye);
        base.VisitMembers(visitor);
    }
}
