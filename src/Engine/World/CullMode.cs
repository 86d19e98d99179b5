namespace Moonhost.Engine.World;

/// <summary>Which faces a pass leaves out: the back ones (the usual), the front ones, or none.</summary>
public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}
