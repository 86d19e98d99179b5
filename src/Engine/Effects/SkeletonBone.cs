namespace Moonhost.Engine.Effects;

/// <summary>A bone's setup pose, relative to its parent (-1 for a root): offset, rotation in degrees counter-clockwise, scale.</summary>
public sealed record SkeletonBone(string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY, float Length);
