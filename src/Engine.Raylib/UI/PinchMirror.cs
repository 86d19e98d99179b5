using System.Numerics;
using Moonhost.Engine.UI.Events;

namespace Moonhost.Engine.Raylib.UI;

/// <summary>
/// Two-finger pinches on a desktop: a left drag that began with Ctrl held brings a second touch
/// (pointer 1) mirrored about the press point, so dragging away from the press spreads the two
/// fingers and dragging back closes them. The second touch begins, moves and ends with the mouse.
/// </summary>
internal sealed class PinchMirror
{
    public const int PointerId = 1;

    private Vector2 _pivot;
    private bool _active;

    /// <summary>The mirrored touch for this frame's mouse sample, or null when no Ctrl drag is on.</summary>
    public PointerSample? Next(PointerSample mouse, bool ctrlHeld)
    {
        if (mouse.Phase == TouchPhase.Began)
        {
            _active = ctrlHeld;
            _pivot = mouse.Position;
        }
        if (!_active) return null;
        var mirrored = mouse with { PointerId = PointerId, Position = 2 * _pivot - mouse.Position };
        if (mouse.ReleasedThisFrame || !mouse.Held) _active = false;
        return mirrored;
    }
}
