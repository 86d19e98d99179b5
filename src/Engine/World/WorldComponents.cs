/*
 * Puts the world's component types into ComponentRegistry, one call per type, so RegisterAll has
 * to run before a template that names one of them can be resolved through the registry.
 */
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.World;

/// <summary>The world components templates can name, under their class names.</summary>
internal static class WorldComponents
{
    public static void RegisterAll()
    {
        ComponentRegistry.Register<MeshRenderer>();
        ComponentRegistry.Register<SkinnedMeshRenderer>();
        ComponentRegistry.Register<SpriteRenderer>();
        ComponentRegistry.Register<LineRenderer>();
        ComponentRegistry.Register<Light>();
        ComponentRegistry.Register<SceneLighting>();
        ComponentRegistry.Register<Rendering.Projector>();
    }
}
