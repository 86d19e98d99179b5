using Moonhost.Engine.Templates;

namespace Moonhost.Engine.Effects;

/// <summary>The effect components templates can name, under their class names.</summary>
internal static class EffectsComponents
{
    public static void RegisterAll()
    {
        ComponentRegistry.Register<ParticleSystem>();
        ComponentRegistry.Register<ParticleSystemRenderer>();
    }
}
