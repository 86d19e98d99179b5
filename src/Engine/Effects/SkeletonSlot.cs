using Moonhost.Engine.Assets;

namespace Moonhost.Engine.Effects;

/// <summary>A place to draw on a bone: which sprite of the sheet (none draws nothing) and its tint. Slots draw in list order.</summary>
public sealed record SkeletonSlot(string Name, int Bone, string? Sprite, Color Color);
