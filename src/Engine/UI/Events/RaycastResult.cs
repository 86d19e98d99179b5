using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Core;

namespace Moonhost.Engine.UI.Events;

/// <summary>
/// A graphic under the pointer: the object hit, the ray caster that found it, its canvas's
/// sorting order and its depth in the canvas (higher is in front).
/// </summary>
public readonly record struct RaycastResult(SceneObject? GameObject, Graphic? Graphic, GraphicRaycaster? Module, int SortingOrder, int CanvasOrder, int Depth, System.Numerics.Vector2 ScreenPosition)
{
    public bool IsValid => GameObject is not null;
}
