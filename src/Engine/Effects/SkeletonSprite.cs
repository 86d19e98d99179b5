using System.Numerics;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Effects;

/// <summary>A picture on the sheet: its rect in pixels from the sheet's bottom-left, and the point of it that sits on the bone.</summary>
public sealed record SkeletonSprite(string Name, Rect Rect, Vector2 Pivot);
