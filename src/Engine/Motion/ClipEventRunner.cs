using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Motion;

/// <summary>Runs the events a clip passes while its time moves forward from one value to another.</summary>
internal static class ClipEventRunner
{
    // Past this many clip ends in one step (a huge frame), the later cycles' events are skipped.
    private const int MaxCycles = 4;

    /// <param name="from">Clip time before the step (-1 to include events at 0 of a fresh start).</param>
    public static void Run(SceneObject obj, AnimationClip clip, ClipWrapMode wrap, float from, float to, List<ClipEvent> scratch)
    {
        if (clip.Events.Count == 0 || to <= from)
            return;
        scratch.Clear();
        var length = clip.Length;
        if (wrap is ClipWrapMode.Loop && length > 0)
        {
            var first = Math.Max(0, (int)MathF.Floor(from / length));
            var last = Math.Min((int)MathF.Floor(to / length), first + MaxCycles);
            for (var k = first; k <= last; k++)
                clip.CollectEvents(from - k * length, to - k * length, scratch);
        }
        else
        {
            clip.CollectEvents(from, Math.Min(to, length), scratch);
        }
        if (scratch.Count == 0)
            return;
        foreach (var e in scratch.ToArray())
            AnimationEventDispatcher.Dispatch(obj, e);
    }
}
