/*
 * Registers the motion components with ComponentRegistry, passing the member names of ClipPlayer
 * and Animator through nameof, so renaming a member in code also changes the name registered here.
 */
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.Motion;

/// <summary>The motion components templates can name.</summary>
internal static class MotionComponents
{
    public static void RegisterAll()
    {
        ComponentRegistry.Register<ClipPlayer>(null, nameof(ClipPlayer.Clips), nameof(ClipPlayer.DefaultClip),
            nameof(ClipPlayer.PlayAutomatically), nameof(ClipPlayer.UseUnscaledTime));
        ComponentRegistry.Register<AuthoredTween>();
        ComponentRegistry.Register<Animator>(null, nameof(Animator.Controller), nameof(Animator.Speed), nameof(Animator.UseUnscaledTime));
    }
}
