using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Widgets;

namespace Script.UI.Component;

/// <summary>Gives a vertical scroll view its fling speed from the stretch since the drag last turned up or down.</summary>
public class DragScrollViewCheck : Behaviour, IDragHandler, IEndDragHandler
{
    public ScrollView? scrollViewMy;
    public float lastTime;
    public Vector2 lastPos;

    /// <summary>−1 none, 1 upward, 0 downward.</summary>
    public int lastForward = -1;

    private bool _turned;

    protected override void OnEnable() => scrollViewMy ??= GetComponent<ScrollView>();

    public void OnDrag(PointerEvent eventData)
    {
        if (eventData is null) return;
        float dy = eventData.Delta.Y;
        if (dy > 0 && lastForward != 1) lastForward = 1;
        else if (dy < 0 && lastForward != 0) lastForward = 0;
        else return;
        lastTime = (float)SceneObject.Loop.Clock.Time;
        lastPos = eventData.Position;
        _turned = true;
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        lastForward = -1;
        bool turned = _turned;
        _turned = false;
        if (eventData is null || scrollViewMy is not { IsDestroyed: false } view || !turned) return;
        float dt = (float)SceneObject.Loop.Clock.Time - lastTime;
        // No time since the turn gives no speed to speak of, not an infinite one.
        if (!(dt > 0)) return;
        view.Velocity = 2 * (eventData.Position - lastPos) / dt;
    }
}
