using Moonhost.Engine;
using Moonhost.Engine.Transforms;

namespace Moonhost.Benchmarks.Lua;

/// <summary>A plain host object that hands out a transform, exported without any receiver check.</summary>
public sealed class TransformHolder(Transform transform)
{
    public Transform Transform { get; } = transform;
}
