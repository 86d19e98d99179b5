namespace Moonhost.Engine.Effects;

/// <summary>What a timeline track does to its object: shows it during its clips, or plays a named clip of its clip player.</summary>
public enum TimelineTrackKind
{
    Activation = 0,
    Clip = 1,
}
