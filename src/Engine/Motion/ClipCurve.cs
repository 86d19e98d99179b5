using Moonhost.Engine.Assets;

namespace Moonhost.Engine.Motion;

/// <summary>One property of one object under the animated root (path "" is the root itself) over time.</summary>
public sealed record ClipCurve(string Path, ClipProperty Property, AnimationData Curve);
