using Moonhost.Engine.Assets;
using Moonhost.Engine.Audio;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Rendering;

namespace Scripting;

/// <summary>
/// The engine's effect types scripts may touch, added to the engine export list: particle
/// systems and their renderer, sound sources and clips, skeletal graphics with their tracks and
/// bone followers, timeline directors, and a camera's post-processing settings.
/// </summary>
internal static class EffectsExports
{
    public static readonly (Type Type, string[] Members)[] Surface =
    [
        (typeof(ParticleSystem), ["Play", "Pause", "Stop", "Clear", "Simulate", "IsPlaying", "IsPaused", "IsStopped", "IsEmitting",
            "ParticleCount", "Time", "Duration", "Looping", "StartDelay", "StartLifetime", "StartSpeed", "StartSize", "StartColor",
            "GravityModifier", "SimulationSpeed", "UseUnscaledTime", "MaxParticles", "EmissionRate"]),
        (typeof(ParticleSystemRenderer), ["MaskInteraction", "Texture"]),
        (typeof(AudioSource), ["Clip", "Volume", "Pitch", "Loop", "Mute", "Time", "IsPlaying", "Play", "Pause", "UnPause", "Stop", "PlayOneShot"]),
        (typeof(AudioClip), ["Create", "Length", "Samples", "Channels", "Frequency", "GetData", "SetData"]),
        (typeof(SkeletalGraphic), ["SetAnimation", "AddAnimation", "GetCurrent", "ClearTracks", "Initialize", "Freeze", "TimeScale",
            "OnComplete", "OnEvent", "StartingAnimation", "StartingLoop"]),
        (typeof(SkeletalTrackEntry), ["Name", "Loop", "TrackTime", "TimeScale", "TrackIndex"]),
        (typeof(BoneFollower), ["BoneName", "Graphic", "Initialize"]),
        (typeof(TimelineDirector), ["Play", "Pause", "Stop", "Evaluate", "Time", "Duration", "IsPlaying", "GetRootPlayableSpeed",
            "SetRootPlayableSpeed", "RootPlayableCount"]),
        (typeof(PostProcessLayer), ["Antialiasing", "JitterSpread", "StationaryBlending", "MotionBlending", "Sharpness", "VolumeLayer"]),
        (typeof(Moonhost.Engine.Templates.EngineEvent<string>), ["RemoveAllListeners", "Invoke"]),
    ];
}
