namespace Script.UI.Component;

/// <summary>One queued skeletal animation: its name, whether it loops, its delay, and the track it plays on.</summary>
public sealed class PlaySet
{
    public string spineName = "";
    public bool loop;
    public float delay;

    /// <summary>The track number.</summary>
    public int weight;
}
