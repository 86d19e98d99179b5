namespace Moonhost.Engine.Assets;

/// <summary>What a curve does before its first and after its last key.</summary>
public enum CurveWrap
{
    Clamp = 0,
    Loop = 1,
    PingPong = 2,
}
