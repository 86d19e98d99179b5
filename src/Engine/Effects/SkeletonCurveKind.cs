/*
 * Selects how SkeletonCurve.Apply eases between one key and the next.
 */
namespace Moonhost.Engine.Effects;

public enum SkeletonCurveKind
{
    Linear = 0,
    Stepped = 1,
    Bezier = 2,
}
