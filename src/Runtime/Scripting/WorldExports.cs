/*
 * Declares, as plain data, which engine types and which of their members belong to the script API
 * for looking at and picking things in the world. Nothing is registered here and no Lua state is
 * touched: the class has one static array, built when the class is first used, and whoever builds
 * the export list reads it. Each entry pairs a type with member names as strings. To open another
 * member to scripts, add its name to the entry of its type; to open another type, add an entry.
 */
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Physics;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;

namespace Scripting;

/// <summary>
/// The engine's world types scripts may touch, added to the engine export list: cameras and their
/// conversions, rays and hits, the physics queries, input, layers, renderers, lights, materials
/// and render textures. Members are what the scripts use to look at, pick and capture the world.
/// </summary>
internal static class WorldExports
{
    /// <summary>
    /// The compiler checks the typeof part of an entry but not the strings, so renaming or removing
    /// an engine member means changing its name here by hand. A name carries no parameter types, so
    /// it cannot single out one overload. ".ctor" is the .NET name for a constructor: Ray, Bounds
    /// and Material list it, while Camera and Light do not. Specific types can have short lists
    /// beside a general one: BoxCollider names just Size, while IsTrigger, Center and Bounds stand
    /// under Collider. The field is readonly, but that protects the reference and not the array's
    /// elements, so readers must leave them unchanged.
    /// </summary>
    public static readonly (Type Type, string[] Members)[] Surface =
    [
        (typeof(Camera), ["Depth", "BackgroundColor", "ClearFlags", "CullingMask", "Orthographic", "OrthographicSize", "FieldOfView",
            "NearClipPlane", "FarClipPlane", "Rect", "PixelRect", "PixelWidth", "PixelHeight", "Aspect", "TargetTexture",
            "WorldToScreenPoint", "WorldToViewportPoint", "ScreenToWorldPoint", "ViewportToWorldPoint", "ScreenToViewportPoint",
            "ViewportToScreenPoint", "ScreenPointToRay", "ViewportPointToRay", "Render", "CopyFrom", "Main", "Current", "AllCameras",
            "ResetAspect", "ResetProjectionMatrix", "ResetWorldToCameraMatrix"]),
        (typeof(Ray), [".ctor", "Origin", "Direction", "GetPoint"]),
        (typeof(Bounds), [".ctor", "Center", "Extents", "Min", "Max", "Size", "Contains"]),
        (typeof(PhysicsWorld), ["Current", "Raycast", "RaycastAll", "OverlapSphere", "OverlapBox", "OverlapPoint", "OverlapPointAll", "Raycast2D"]),
        (typeof(RaycastHit), ["Point", "Normal", "Distance", "Collider", "Transform", "SceneObject"]),
        (typeof(RaycastHit2D), ["Point", "Normal", "Distance", "Fraction", "Collider", "Transform", "SceneObject", "Hit"]),
        (typeof(Collider), ["IsTrigger", "Center", "Bounds", "Raycast"]),
        (typeof(BoxCollider), ["Size"]),
        (typeof(SphereCollider), ["Radius"]),
        (typeof(CapsuleCollider), ["Radius", "Height", "Direction"]),
        (typeof(Collider2D), ["IsTrigger", "Offset", "Bounds", "OverlapPoint"]),
        (typeof(BoxCollider2D), ["Size"]),
        (typeof(CircleCollider2D), ["Radius"]),
        (typeof(Input), ["MousePosition", "TouchCount", "GetMouseButton", "GetMouseButtonDown", "GetMouseButtonUp", "GetTouch", "GetAxis"]),
        (typeof(Touch), ["FingerId", "Position", "DeltaPosition", "Phase"]),
        (typeof(LayerMask), ["NameToLayer", "LayerToName", "GetMask"]),
        (typeof(Renderer), ["SharedMaterials", "Materials", "SharedMaterial", "Material", "SortingLayerId", "SortingLayerName", "SortingOrder",
            "LightmapIndex", "LightmapScaleOffset", "Bounds", "IsVisible"]),
        (typeof(MeshRenderer), ["Mesh", "Primitive", "SharedMesh"]),
        (typeof(SkinnedMeshRenderer), ["SharedMesh", "Bones", "RootBone"]),
        (typeof(SpriteRenderer), ["Sprite", "Color", "FlipX", "FlipY"]),
        (typeof(LineRenderer), ["PositionCount", "SetPosition", "GetPosition", "SetPositions", "StartWidth", "EndWidth", "StartColor", "EndColor",
            "UseWorldSpace", "Loop"]),
        (typeof(Light), ["Type", "Color", "Intensity", "Range", "SpotAngle", "CullingMask", "LightmapBakeType", "BakingOutput"]),
        (typeof(Material), [".ctor", "ShaderName", "Shader", "Color", "MainTexture", "RenderQueue", "PassCount", "HasProperty", "GetFloat", "SetFloat",
            "GetInt", "SetInt", "GetColor", "SetColor", "GetVector", "SetVector", "GetTexture", "SetTexture", "SetShaderPassEnabled",
            "GetShaderPassEnabled", "FindPass"]),
        (typeof(Shader), ["PassCount", "RenderQueue", "IsSupported", "FindPass"]),
        (typeof(ShaderRegistry), ["Find"]),
        (typeof(Texture), ["Width", "Height", "GetPixel", "ReadPixels", "Apply"]),
        (typeof(RenderTexture), [".ctor", "Width", "Height", "Active", "GetTemporary", "ReleaseTemporary"]),
        (typeof(Blit), ["Copy", "Draw"]),
        (typeof(LightingSettings), ["Current", "Ambient", "Fog", "Lightmaps", "LightmapsMode", "LightmapAt"]),
        (typeof(AmbientLighting), [".ctor", "Mode", "SkyColor", "EquatorColor", "GroundColor", "FlatColor", "Intensity"]),
        (typeof(FogSettings), [".ctor", "Enabled", "Color", "Mode", "Density", "StartDistance", "EndDistance", "HaloStrength", "FlareFadeSpeed", "FlareStrength"]),
        (typeof(LightmapData), [".ctor", "LightmapColor", "LightmapDir", "ShadowMask"]),
        (typeof(LightBakingOutput), [".ctor", "ProbeOcclusionLightIndex", "OcclusionMaskChannel", "LightmapBakeType", "MixedLightingMode", "IsBaked"]),
    ];
}
