using Moonhost.Engine.Templates;

namespace Moonhost.Engine.Effects;

/// <summary>The effect, sound and post-processing components templates can name, under their class names.</summary>
internal static class EffectsComponents
{
    public static void RegisterAll()
    {
        ComponentRegistry.Register<ParticleSystem>();
        ComponentRegistry.Register<ParticleSystemRenderer>();
        ComponentRegistry.Register<SkeletalGraphic>();
        ComponentRegistry.Register<BoneFollower>();
        ComponentRegistry.Register<TimelineDirector>();
        ComponentRegistry.Register<Audio.AudioSource>();
        ComponentRegistry.Register<Rendering.PostProcessLayer>();
    }
}
