/*
 * Moves the parent of a picked collider with the pointer. OnBeginDrag casts a ray and stores that
 * parent in heroTransform, OnDrag repositions it while dragging is set, and OnEndDrag clears both.
 * A begin that hits nothing leaves them unset, so the drags that follow do nothing.
 */
using System.Numerics;
using Log;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Physics;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.World;

namespace Script.UI.Component;

/// <summary>Drags a character of a 3D view across the ground: the pointer picks it on the "ch" layer and it follows at its depth.</summary>
public class DragHelper : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    internal const string CharacterLayer = "ch";
    private const float PickDistance = 100;

    public bool dragging;
    public Transform? heroTransform;
    public Camera? heroCamera;

    public void OnBeginDrag(PointerEvent eventData)
    {
        if (eventData is null || heroCamera is not { IsDestroyed: false } camera) return;
        int layer = LayerMask.NameToLayer(CharacterLayer);
        // A negative layer must stop here: C# masks shift counts, so 1 << -1 would select layer
        // 31.
        if (layer < 0) return;
        var ray = camera.ScreenPointToRay(eventData.Position);
        if (!PhysicsWorld.Of(SceneObject.Loop).Raycast(ray, out var hit, PickDistance, 1 << layer)) return;
        if (hit.Transform.Parent is not { } parent) return;
        heroTransform = parent;
        dragging = true;
        D.Log("{0}", ">> OnBeginDrag Pos " + eventData.Position.ToString(null, System.Globalization.CultureInfo.InvariantCulture));
    }

    public void OnDrag(PointerEvent eventData)
    {
        if (!dragging || eventData is null || !eventData.Dragging) return;
        if (heroTransform is not { IsDestroyed: false } hero || heroCamera is not { IsDestroyed: false } camera) return;
        // Distance along the camera's forward axis, not straight-line: a camera at the origin
        // facing +Z gives a hero at (3, 0, 10) depth 10.
        float depth = Vector3.Dot(hero.Position - camera.Transform.Position, camera.Transform.Forward);
        hero.Position = camera.ScreenToWorldPoint(new Vector3(eventData.Position, depth));
        // Zeroes the height in the parent's space, after the world position is set, since that
        // step can change Y.
        var local = hero.LocalPosition;
        hero.LocalPosition = local with { Y = 0 };
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        dragging = false;
        heroTransform = null;
    }
}
