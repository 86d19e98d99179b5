namespace Moonhost.Engine.Motion;

/// <summary>What a playing clip does at its end.</summary>
public enum ClipWrapMode
{
    /// <summary>Shows the last pose and stops.</summary>
    Once = 0,
    Loop = 1,
    PingPong = 2,

    /// <summary>Keeps showing the last pose and counts as playing until stopped.</summary>
    ClampForever = 3,
}
