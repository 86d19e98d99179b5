namespace Moonhost.Engine.Effects;

/// <summary>
/// Keys of one property of one bone or slot: times in order, values (one per key for rotation,
/// two for offset and scale, four for colour) and the curve from each key to the next.
/// </summary>
public sealed class SkeletonTimeline(int target, SkeletonTimelineProperty property, float[] times, float[] values, SkeletonCurve[] curves)
{
    public int Target { get; } = target;

    public SkeletonTimelineProperty Property { get; } = property;

    public int Stride => Property switch
    {
        SkeletonTimelineProperty.Rotate => 1,
        SkeletonTimelineProperty.Color => 4,
        _ => 2,
    };

    internal float[] Times { get; } = times;

    internal float[] Values { get; } = values;

    internal SkeletonCurve[] Curves { get; } = curves;

    /// <summary>Writes the value at <paramref name="time"/> into <paramref name="result"/> (Stride numbers).</summary>
    public void Sample(float time, Span<float> result)
    {
        var stride = Stride;
        var last = Times.Length - 1;
        if (time <= Times[0] || last == 0)
        {
            Values.AsSpan(0, stride).CopyTo(result);
            return;
        }
        if (time >= Times[last])
        {
            Values.AsSpan(last * stride, stride).CopyTo(result);
            return;
        }
        var i = KeyBefore(time, last);
        var span = Times[i + 1] - Times[i];
        var t = Curves[i].Apply(span > 0 ? (time - Times[i]) / span : 1);
        for (var k = 0; k < stride; k++)
        {
            var a = Values[i * stride + k];
            var b = Values[(i + 1) * stride + k];
            result[k] = a + (b - a) * t;
        }
    }

    // The last key at or before the time, which lies inside the keys; short timelines (the usual) are scanned.
    private int KeyBefore(float time, int last)
    {
        var times = Times;
        if (last <= 8)
        {
            var i = 1;
            while (i < last && times[i] <= time) i++;
            return i - 1;
        }
        var found = Array.BinarySearch(times, time);
        return found < 0 ? ~found - 1 : found;
    }
}
