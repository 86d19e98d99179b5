using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Events;

namespace Script.UI.Component;

/// <summary>What the two pass-through overlays share: casting an event's position against all UI.</summary>
internal static class PassThrough
{
    /// <summary>
    /// Everything under the event's position, front-most first. Events without a position
    /// (select, submit, move) take the mouse's.
    /// </summary>
    public static void Cast(UIEvent data, List<RaycastResult> results)
    {
        results.Clear();
        var system = data.EventSystem ?? EventSystem.Current;
        if (system is null)
        {
            return;
        }

        var at = data is PointerEvent pointer ? pointer : system.GetPointerEvent(0);
        if (at is not null)
        {
            system.RaycastAll(at.Position, results);
        }
    }

    /// <summary>Whether <paramref name="hit"/> is the overlay or part of it.</summary>
    public static bool IsPartOf(SceneObject? hit, Behaviour overlay) =>
        hit is not null && hit.Transform.IsChildOf(overlay.Transform);
}
