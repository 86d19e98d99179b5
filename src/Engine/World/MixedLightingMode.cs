/*
 * Names three lighting modes by fixed numbers, listed out of numeric order.
 */
namespace Moonhost.Engine.World;

public enum MixedLightingMode
{
    IndirectOnly = 0,
    Shadowmask = 2,
    Subtractive = 1,
}
