/*
 * Copies the points, then samples the curve once to fill a table of cumulative distances. Evaluate
 * turns progress into a distance, searches that table and passes a fractional sample number to
 * AtSample, which computes the point. Nothing changes after construction, so later edits to the
 * caller's list have no effect.
 */
using System.Numerics;

namespace Moonhost.Engine.Motion;

/// <summary>
/// A Catmull-Rom spline through a list of points, walked at constant speed: each segment is
/// measured with <c>resolution</c> samples so equal steps of progress cover equal distance.
/// </summary>
public sealed class CatmullRomPath
{
    private readonly Vector3[] _points;
    private readonly float[] _lengths;
    private readonly int _resolution;

    public CatmullRomPath(IReadOnlyList<Vector3> points, int resolution = 10)
    {
        if (points.Count < 2)
            throw new ArgumentException("a path needs at least two points", nameof(points));
        _points = [.. points];
        _resolution = Math.Max(1, resolution);
        var samples = (_points.Length - 1) * _resolution;
        _lengths = new float[samples + 1];
        var previous = _points[0];
        for (var i = 1; i <= samples; i++)
        {
            var p = AtSample(i);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    public float Length => _lengths[^1];

    /// <summary>The point at <paramref name="progress"/> (0..1) of the path's length.</summary>
    public Vector3 Evaluate(float progress)
    {
        progress = Math.Clamp(progress, 0f, 1f);
        if (Length <= 0)
            return _points[^1];
        var distance = progress * Length;
        var index = Array.BinarySearch(_lengths, distance);
        if (index >= 0)
            return AtSample(index);
        // A missed search returns the complement of the first larger entry. With lengths 0, 2, 6
        // and distance 3, hi is 2, lo is 1, f is 0.25 and the sample is 1.25.
        var hi = Math.Min(~index, _lengths.Length - 1);
        var lo = hi - 1;
        var span = _lengths[hi] - _lengths[lo];
        var f = span > 0 ? (distance - _lengths[lo]) / span : 0;
        return AtSample(lo + f);
    }

    private Vector3 AtSample(float sample)
    {
        // The cap keeps the final sample in the last segment: with 3 points and resolution 10,
        // sample 20 gives segment 1 and t = 1.
        var segment = Math.Min((int)(sample / _resolution), _points.Length - 2);
        var t = sample / _resolution - segment;
        var p1 = _points[segment];
        var p2 = _points[segment + 1];
        // End segments lack an outer neighbour, so one is mirrored: points 0 and 4 give -4.
        var p0 = segment > 0 ? _points[segment - 1] : p1 + (p1 - p2);
        var p3 = segment + 2 < _points.Length ? _points[segment + 2] : p2 + (p2 - p1);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
