namespace Moonhost.Engine.World;

/// <summary>How a light reaches the scene: baked into lightmaps, computed every frame, or both.</summary>
[Flags]
public enum LightmapBakeType
{
    Mixed = 1,
    Baked = 2,
    Realtime = 4,
}
