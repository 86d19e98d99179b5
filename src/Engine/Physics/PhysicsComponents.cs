using Moonhost.Engine.Templates;

namespace Moonhost.Engine.Physics;

/// <summary>The physics components templates can name, under their class names.</summary>
internal static class PhysicsComponents
{
    public static void RegisterAll()
    {
        ComponentRegistry.Register<BoxCollider>();
        ComponentRegistry.Register<SphereCollider>();
        ComponentRegistry.Register<CapsuleCollider>();
        ComponentRegistry.Register<BoxCollider2D>();
        ComponentRegistry.Register<CircleCollider2D>();
    }
}
