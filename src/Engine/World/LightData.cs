using System.Numerics;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.World;

/// <summary>A light as shaders take it: where it is or which way it shines, its colour times intensity, its range and spot cone.</summary>
/// <param name="Direction">The way the light travels (directional and spot).</param>
/// <param name="SpotCosine">The cosine of half the spot angle; -1 for lights without a cone.</param>
public readonly record struct LightData(LightType Type, Vector3 Position, Vector3 Direction, Color Color, float Range, float SpotCosine, int CullingMask);
