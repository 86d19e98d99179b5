namespace Moonhost.Engine.Motion;

/// <summary>How a rotation tween reaches its end angles: the short way, or through every degree given.</summary>
public enum RotationMode
{
    Fast = 0,
    FastBeyond360 = 1,
}
