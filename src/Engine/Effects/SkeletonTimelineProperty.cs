namespace Moonhost.Engine.Effects;

/// <summary>What a timeline keys: a bone's rotation (offset from setup), offset (added), scale (multiplied), or a slot's colour.</summary>
public enum SkeletonTimelineProperty
{
    Rotate = 0,
    Translate = 1,
    Scale = 2,
    Color = 3,
}
