/*
 * Declares the object graphs that ReferenceFormat reads and writes through BinaryFormatter.
 * Messages derive from Request or Response or stand alone, and carry components, nested game
 * objects and small vector classes. Names matter twice: the formatter identifies fields by name,
 * and RecordDump prints class and field names, so a renamed member no longer compares equal.
 * Fields have to stay public for RecordDump to see them. A new concrete class or enumeration also
 * needs a row in MirrorBinder.
 */
namespace Moonhost.Runtime.Tests.Debugger;

/// <summary>
/// The debug records as the protocol's tables declare them, written afresh as plain serialisable
/// classes with the same members, base classes and field types, so a general-purpose reader and
/// writer of the format can stand in for a debug tool that knows nothing of our codec.
/// <see cref="MirrorBinder"/> gives them their names on the wire. The engine enumerations carry
/// no members: the tables give only their types, and any 32-bit value must cross.
/// </summary>
public static class MirrorRecords
{
    /// <summary>
    /// With no underlying type given, these enumerations are int: a field starts at 0, takes other
    /// values by cast, and RecordDump prints the number. They need no attribute to be serialisable,
    /// unlike the classes below.
    /// </summary>
    public enum CameraClearFlags { }

    public enum RenderingPath { }

    public enum StereoTargetEyeMask { }

    public enum RenderMode { }

    public enum ScaleMode { }

    public enum ScreenMatchMode { }

    public enum PhysicalUnit { }

    public enum BlockingObjects { }

    public enum LogKind { }

    /// <summary>
    /// The attribute is not inherited and the formatter refuses a class whose base lacks it, so
    /// base and derived classes each carry it. As Vec2 is a class, a field of it can be null, which
    /// RecordDump keeps apart from Vec2{x=0,y=0}.
    /// </summary>
    [Serializable]
    public sealed class Vec2 { public float x, y; }

    [Serializable]
    public sealed class Vec3 { public float x, y, z; }

    [Serializable]
    public sealed class Quat { public float x, y, z, w; }

    [Serializable]
    public sealed class DColor { public float r, g, b, a; }

    [Serializable]
    public sealed class DRect { public float x, y, w, h; }

    /// <summary>
    /// A record in its own right as well as a base, so neither abstract nor sealed. Its wire name
    /// lies directly in Debugger.Script, while those of the derived components lie in
    /// Debugger.Script.Struct.
    /// </summary>
    [Serializable]
    public class ComponentInfo
    {
        public int instanceID;
        public string? type;
    }

    [Serializable]
    public class BehaviorInfo : ComponentInfo { public bool enabled; }

    [Serializable]
    public class TransformInfo : ComponentInfo
    {
        public Vec3? localPosition;
        public Quat? localRotation;
        public Vec3? localScale;
    }

    [Serializable]
    public sealed class RectTransformInfo : TransformInfo
    {
        public Vec2? anchorMin, anchorMax, anchoredPosition, sizeDelta, pivot;
    }

    [Serializable]
    public sealed class CameraInfo : BehaviorInfo
    {
        public CameraClearFlags clearFlags;
        public int cullingMask;
        public bool orthographic;
        public float orthographicSize;
        public float fov;
        public bool usePhysicalProperties;
        public float nearClipPlane;
        public float farClipPlane;
        public DRect? viewportRect;
        public float depth;
        public RenderingPath renderingPath;
        public bool useOcclusionCulling, hdr, allowMSAA, allowDynamicResolution;
        public StereoTargetEyeMask stereoTargetEye;
    }

    [Serializable]
    public sealed class CanvasInfo : BehaviorInfo
    {
        public RenderMode renderMode;
        public int sortingOrder;
        public int sortingLayerID;
        public float scaleFactor, referencePixelsPerUnit, planeDistance;
        public bool overrideSorting;
    }

    [Serializable]
    public sealed class CanvasScalerInfo : BehaviorInfo
    {
        public ScaleMode uiScaleMode;
        public float scaleFactor;
        public Vec2? referenceResolution;
        public ScreenMatchMode screenMatchMode;
        public float matchWidthOrHeight;
        public PhysicalUnit physicalUnit;
        public float fallbackScreenDPI, defaultSpriteDPI, referencePixelsPerUnit;
    }

    [Serializable]
    public sealed class GraphicRaycasterInfo : BehaviorInfo
    {
        public bool ignoreReversedGraphics;
        public BlockingObjects blockingObjects;
    }

    [Serializable]
    public sealed class ImageInfo : BehaviorInfo
    {
        public DColor? color;
        public bool maskable;
    }

    [Serializable]
    public class TextInfo : BehaviorInfo { public string? text; }

    [Serializable]
    public sealed class LCTextInfo : TextInfo { public string? key; }

    [Serializable]
    public sealed class GameObjectInfo
    {
        public int instanceID;
        public bool activeSelf;
        public string? name;
        /// <summary>
        /// Elements may be of derived classes: a CameraInfo in the list is written under its own
        /// wire name, with its own fields.
        /// </summary>
        public List<ComponentInfo>? comps;
        /// <summary>
        /// The class contains itself, so a whole tree crosses as one graph. RecordDump tells a null
        /// array from an empty one, null against [].
        /// </summary>
        public GameObjectInfo[]? children;
    }

    [Serializable]
    public abstract class Request { public long ID; }

    [Serializable]
    public sealed class HierarchyReq : Request { public bool full; }

    [Serializable]
    public sealed class GameObjectReq : Request { public int[]? path; }

    [Serializable]
    public sealed class ComponentChangeReq : Request
    {
        public int instanceID;
        public int[]? path;
        public ComponentInfo? comp;
        public bool goActive;
    }

    [Serializable]
    public sealed class RunLuaReq : Request { public string? lua; }

    [Serializable]
    public sealed class LuaCmdReq : Request { public string? cmd, param; }

    [Serializable]
    public sealed class SyncFileReq : Request
    {
        public int index;
        public byte[]? block;
        /// <summary>
        /// Travels beside the array; nothing here ties it to block.Length.
        /// </summary>
        public int blockLen;
        public string? dest;
    }

    [Serializable]
    public sealed class DeleteDirReq : Request { public string? dir; }

    /// <summary>
    /// Named among the requests on the wire, yet not derived from Request, so it carries no ID.
    /// </summary>
    [Serializable]
    public sealed class VarChange
    {
        public int[]? path;
        public int instanceID;
        public bool active;
    }

    [Serializable]
    public abstract class Response
    {
        public long respID;
        public string? err;
    }

    [Serializable]
    public sealed class HierarchyResp : Response
    {
        public int count;
        public string? sceneName;
        public GameObjectInfo[]? gameObjects;
        /// <summary>
        /// Goes out under the writer's own type name, as int is no mirror. RecordDump sorts it, so
        /// a set filled with 3, 1, 2 prints as {1,2,3}.
        /// </summary>
        public HashSet<int>? sceneGameObjects;
    }

    [Serializable]
    public class GameObjectResp : Response
    {
        public int instanceID;
        public bool activeSelf;
        public List<ComponentInfo>? comps;
    }

    /// <summary>
    /// Same fields as its base; only the class name tells the two apart.
    /// </summary>
    [Serializable]
    public sealed class ComponentChangeResp : GameObjectResp { }

    [Serializable]
    public sealed class RunLuaResp : Response { public string? ret; }

    [Serializable]
    public sealed class LuaCmdResp : Response { public string? errMsg, strRet; }

    [Serializable]
    public sealed class SyncFileResp : Response { public int index; }

    /// <summary>
    /// ID is its whole content; the class itself is the message.
    /// </summary>
    [Serializable]
    public sealed class GameInfoReq : Request { }

    [Serializable]
    public sealed class GameInfoResp : Response
    {
        public string? product, version;
        public int processId;
        public string? dataDir, contentDir;
    }

    [Serializable]
    public sealed class LogNtf
    {
        public LogKind typ;
        public string? str;
    }

    [Serializable]
    public sealed class LuaMsgNtf
    {
        public int msgID;
        public string? data;
    }
}
