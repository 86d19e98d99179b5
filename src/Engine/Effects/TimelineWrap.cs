namespace Moonhost.Engine.Effects;

/// <summary>What a director does at the end of its timeline.</summary>
public enum TimelineWrap
{
    /// <summary>Stops, and the tracks let go of their objects.</summary>
    None = 0,

    /// <summary>Stays on the last frame.</summary>
    Hold = 1,

    /// <summary>Starts over.</summary>
    Loop = 2,
}
