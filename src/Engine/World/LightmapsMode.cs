/*
 * Selects the lightmap kind in LightingSettings, which starts as NonDirectional.
 */
namespace Moonhost.Engine.World;

public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}
