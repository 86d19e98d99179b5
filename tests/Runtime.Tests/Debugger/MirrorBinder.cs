/*
 * Translates between mirror types and wire names for the formatter that ReferenceFormat builds.
 * One hand-written table feeds both directions: BindToName looks a type up when writing, and
 * BindToType uses the same table turned round when reading. Arrays and constructed generics have
 * no rows; their names are composed from those of their element or argument types and taken apart
 * again in the same way. A type or name that involves no mirror yields null, which leaves the
 * choice to the formatter.
 */
#pragma warning disable SYSLIB0050 // the binder is the reference reader's, which is obsolete on purpose
using System.Reflection;
using System.Runtime.Serialization;
using Metadata = System.Reflection.Metadata;

namespace Moonhost.Runtime.Tests.Debugger;

/// <summary>
/// Gives the mirror records the names the protocol fixes for them, both ways: the writer asks for a
/// mirror's name on the wire, the reader for the mirror behind a name. Names are written out here
/// rather than taken from our record classes, so a wrong name in the codec shows.
/// </summary>
public sealed class MirrorBinder : SerializationBinder
{
    /// <summary>
    /// Resolve compares this as a whole string, so version, culture and key token must match the
    /// stream too, not just the simple name.
    /// </summary>
    private const string RecordLibrary = "Moonhost.Runtime, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string EngineLibrary = "Moonhost.Engine, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Each concrete record and engine enumeration needs a row; without one it would be written
    /// under this test assembly's own name. The abstract Request and Response have none, because no
    /// object has either as its own class.
    /// </summary>
    private static readonly Dictionary<Type, (string Library, string Name)> Names = new()
    {
        [typeof(MirrorRecords.CameraClearFlags)] = (EngineLibrary, "Moonhost.Engine.CameraClearFlags"),
        [typeof(MirrorRecords.RenderingPath)] = (EngineLibrary, "Moonhost.Engine.RenderingPath"),
        [typeof(MirrorRecords.StereoTargetEyeMask)] = (EngineLibrary, "Moonhost.Engine.StereoTargetEyeMask"),
        [typeof(MirrorRecords.RenderMode)] = (EngineLibrary, "Moonhost.Engine.UI.RenderMode"),
        [typeof(MirrorRecords.ScaleMode)] = (EngineLibrary, "Moonhost.Engine.UI.ScaleMode"),
        [typeof(MirrorRecords.ScreenMatchMode)] = (EngineLibrary, "Moonhost.Engine.UI.ScreenMatchMode"),
        [typeof(MirrorRecords.PhysicalUnit)] = (EngineLibrary, "Moonhost.Engine.UI.PhysicalUnit"),
        [typeof(MirrorRecords.BlockingObjects)] = (EngineLibrary, "Moonhost.Engine.UI.BlockingObjects"),
        [typeof(MirrorRecords.LogKind)] = (EngineLibrary, "Moonhost.Engine.LogKind"),
        [typeof(MirrorRecords.Vec2)] = (RecordLibrary, "Debugger.Script.Struct.Vec2"),
        [typeof(MirrorRecords.Vec3)] = (RecordLibrary, "Debugger.Script.Struct.Vec3"),
        [typeof(MirrorRecords.Quat)] = (RecordLibrary, "Debugger.Script.Struct.Quat"),
        [typeof(MirrorRecords.DColor)] = (RecordLibrary, "Debugger.Script.Struct.DColor"),
        [typeof(MirrorRecords.DRect)] = (RecordLibrary, "Debugger.Script.Struct.DRect"),
        [typeof(MirrorRecords.ComponentInfo)] = (RecordLibrary, "Debugger.Script.ComponentInfo"),
        [typeof(MirrorRecords.BehaviorInfo)] = (RecordLibrary, "Debugger.Script.Struct.BehaviorInfo"),
        [typeof(MirrorRecords.TransformInfo)] = (RecordLibrary, "Debugger.Script.Struct.TransformInfo"),
        [typeof(MirrorRecords.RectTransformInfo)] = (RecordLibrary, "Debugger.Script.Struct.RectTransformInfo"),
        [typeof(MirrorRecords.CameraInfo)] = (RecordLibrary, "Debugger.Script.Struct.CameraInfo"),
        [typeof(MirrorRecords.CanvasInfo)] = (RecordLibrary, "Debugger.Script.Struct.CanvasInfo"),
        [typeof(MirrorRecords.CanvasScalerInfo)] = (RecordLibrary, "Debugger.Script.Struct.CanvasScalerInfo"),
        [typeof(MirrorRecords.GraphicRaycasterInfo)] = (RecordLibrary, "Debugger.Script.Struct.GraphicRaycasterInfo"),
        [typeof(MirrorRecords.ImageInfo)] = (RecordLibrary, "Debugger.Script.Struct.ImageInfo"),
        [typeof(MirrorRecords.TextInfo)] = (RecordLibrary, "Debugger.Script.Struct.TextInfo"),
        [typeof(MirrorRecords.LCTextInfo)] = (RecordLibrary, "Debugger.Script.Struct.LCTextInfo"),
        [typeof(MirrorRecords.GameObjectInfo)] = (RecordLibrary, "Debugger.Script.Struct.GameObjectInfo"),
        [typeof(MirrorRecords.HierarchyReq)] = (RecordLibrary, "Debugger.Script.Req.HierarchyReq"),
        [typeof(MirrorRecords.GameObjectReq)] = (RecordLibrary, "Debugger.Script.Req.GameObjectReq"),
        [typeof(MirrorRecords.ComponentChangeReq)] = (RecordLibrary, "Debugger.Script.Req.ComponentChangeReq"),
        [typeof(MirrorRecords.RunLuaReq)] = (RecordLibrary, "Debugger.Script.Req.RunLuaReq"),
        [typeof(MirrorRecords.LuaCmdReq)] = (RecordLibrary, "Debugger.Script.Req.LuaCmdReq"),
        [typeof(MirrorRecords.SyncFileReq)] = (RecordLibrary, "Debugger.Script.Req.SyncFileReq"),
        [typeof(MirrorRecords.DeleteDirReq)] = (RecordLibrary, "Debugger.Script.Req.DeleteDirReq"),
        [typeof(MirrorRecords.VarChange)] = (RecordLibrary, "Debugger.Script.Req.VarChange"),
        [typeof(MirrorRecords.HierarchyResp)] = (RecordLibrary, "Debugger.Script.Response.HierarchyResp"),
        [typeof(MirrorRecords.GameObjectResp)] = (RecordLibrary, "Debugger.Script.Response.GameObjectResp"),
        [typeof(MirrorRecords.ComponentChangeResp)] = (RecordLibrary, "Debugger.Script.Response.ComponentChangeResp"),
        [typeof(MirrorRecords.RunLuaResp)] = (RecordLibrary, "Debugger.Script.Response.RunLuaResp"),
        [typeof(MirrorRecords.LuaCmdResp)] = (RecordLibrary, "Debugger.Script.Response.LuaCmdResp"),
        [typeof(MirrorRecords.SyncFileResp)] = (RecordLibrary, "Debugger.Script.Response.SyncFileResp"),
        [typeof(MirrorRecords.GameInfoReq)] = (RecordLibrary, "Debugger.Script.Req.GameInfoReq"),
        [typeof(MirrorRecords.GameInfoResp)] = (RecordLibrary, "Debugger.Script.Response.GameInfoResp"),
        [typeof(MirrorRecords.LogNtf)] = (RecordLibrary, "Debugger.Script.Ntf.LogNtf"),
        [typeof(MirrorRecords.LuaMsgNtf)] = (RecordLibrary, "Debugger.Script.Ntf.LuaMsgNtf"),
    };

    /// <summary>
    /// Must stay below Names: static initialisers run in textual order, and this one reads it. Two
    /// rows with the same name would make ToDictionary throw. The key leaves the library out, so
    /// that a right name from a wrong library is found and reported by Resolve instead of passing
    /// as unknown.
    /// </summary>
    private static readonly Dictionary<string, (Type Mirror, string Library)> Mirrors =
        Names.ToDictionary(p => p.Value.Name, p => (p.Key, p.Value.Library), StringComparer.Ordinal);

    /// <summary>The wire name of a mirror; the writer's own for every other type.</summary>
    public static (string Library, string Name)? WireName(Type type)
    {
        if (Names.TryGetValue(type, out var name))
        {
            return name;
        }

        // An array takes its element's library and name: GameObjectInfo[] becomes
        // Debugger.Script.Struct.GameObjectInfo[]. The pattern does not match null, so int[] falls
        // through.
        if (type.IsSZArray && WireName(type.GetElementType()!) is var (library, element))
        {
            return (library, element + "[]");
        }

        if (type.IsConstructedGenericType && type.GetGenericArguments().Any(a => WireName(a) != null))
        {
            var definition = type.GetGenericTypeDefinition();
            // Each argument gets its own brackets because its qualified name contains commas: a
            // List of ComponentInfo ends in List`1[[Debugger.Script.ComponentInfo,
            // Moonhost.Runtime, ...]]. The library returned beside it is the list's, not the
            // mirror's.
            string arguments = string.Join(",", type.GetGenericArguments().Select(a => "[" + QualifiedName(a) + "]"));
            return (LibraryOf(definition), definition.FullName + "[" + arguments + "]");
        }

        return null;
    }

    public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        (assemblyName, typeName) = WireName(serializedType) is var (library, name) ? (library, name) : (null, null);
    }

    /// <summary>
    /// The stream gives the outer type's library apart from its name, while generic arguments carry
    /// theirs inside typeName.
    /// </summary>
    public override Type? BindToType(string assemblyName, string typeName)
    {
        var parsed = Metadata.TypeName.Parse(typeName);
        return MentionsMirror(parsed) ? Resolve(parsed, assemblyName) : null;
    }

    /// <summary>
    /// The second branch serves an argument that is no mirror but stands beside one in the same
    /// generic.
    /// </summary>
    private static string QualifiedName(Type type) =>
        WireName(type) is var (library, name) ? name + ", " + library : type.FullName + ", " + LibraryOf(type);

    // The library a type is said to come from: the one it was first shipped in, if it moved.
    private static string LibraryOf(Type type) =>
        type.GetCustomAttribute<System.Runtime.CompilerServices.TypeForwardedFromAttribute>()?.AssemblyFullName
            ?? type.Assembly.FullName!;

    /// <summary>
    /// Looks through arrays and generic arguments down to plain names: a List of ComponentInfo
    /// counts, a HashSet of int does not. Libraries are ignored here, so a mirror's name with a
    /// wrong library still reaches Resolve and fails there.
    /// </summary>
    private static bool MentionsMirror(Metadata.TypeName name) =>
        name.IsSZArray ? MentionsMirror(name.GetElementType())
            : name.IsConstructedGenericType ? name.GetGenericArguments().Any(MentionsMirror)
            : Mirrors.ContainsKey(name.FullName);

    private static Type Resolve(Metadata.TypeName name, string? assemblyName)
    {
        if (name.IsSZArray)
        {
            // MakeArrayType without a rank gives the zero-based, one-dimensional kind that
            // IsSZArray stands for; passing 1 would give a different type.
            return Resolve(name.GetElementType(), assemblyName).MakeArrayType();
        }

        if (name.IsConstructedGenericType)
        {
            var definition = Resolve(name.GetGenericTypeDefinition(), assemblyName);
            // Arguments resolve against their own libraries, since the outer one belongs to the
            // definition: List`1 and ComponentInfo come from different places.
            return definition.MakeGenericType([.. name.GetGenericArguments().Select(a => Resolve(a, a.AssemblyName?.FullName))]);
        }

        string? library = name.AssemblyName?.FullName ?? assemblyName;
        if (!Mirrors.TryGetValue(name.FullName, out var mirror))
        {
            // Reached for parts such as the List`1 definition. A failed load throws here, so no
            // null gets into MakeGenericType or MakeArrayType.
            return Type.GetType(name.FullName + ", " + library, throwOnError: true)!;
        }

        // A record named rightly but attributed to EngineLibrary fails the read here, which is how
        // a wrong library in the codec's output shows.
        if (library != mirror.Library)
        {
            throw new SerializationException($"{name.FullName} is said to come from {library}, not {mirror.Library}");
        }

        return mirror.Mirror;
    }
}
