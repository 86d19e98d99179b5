using System.Numerics;
using Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Lua.Export;

namespace Script.EnhancedScroll;

/// <summary>
/// The game's scroll view: a drag that ends within <see cref="OffsetInterval"/> pixels of where it
/// began still clicks the button under the pointer (a finger never holds still), and every touch
/// and movement of the content keeps the frame rate high for a moment.
/// </summary>
[LuaExport]
public class SScrollRect : ScrollView, IPointerDownHandler
{
    public const float OffsetInterval = 12.0f;

    [LuaExport]
    public Vector2 lastPosition;

    private readonly AdjustFrameRate _afr = new();

    public AdjustFrameRate afr => _afr;

    public void OnPointerDown(PointerEvent eventData) => _afr.OnClickDown();

    public override void OnBeginDrag(PointerEvent eventData)
    {
        base.OnBeginDrag(eventData);
        _afr.OnClickDown();
        lastPosition = eventData.Position;
    }

    public override void OnEndDrag(PointerEvent eventData)
    {
        base.OnEndDrag(eventData);
        if (Vector2.DistanceSquared(eventData.Position, lastPosition) > OffsetInterval * OffsetInterval)
        {
            return;
        }

        foreach (var hovered in eventData.Hovered)
        {
            if (hovered.GetComponent<Button>() is not null)
            {
                ExecuteEvents.Execute(hovered, eventData, ExecuteEvents.PointerClick);
                return;
            }
        }
    }

    protected override void Start()
    {
        if (Content is { } content)
        {
            _afr.lastPosition = content.AnchoredPosition;
        }

        ScrollSensitivity = ScrollSettingConfig.Sensitivity;
        DecelerationRate = ScrollSettingConfig.Deceleration;
        Elasticity = ScrollSettingConfig.Elasticity;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (Content is { } content)
        {
            _afr.SetCurrentPosition(content.AnchoredPosition);
        }

        _afr.LateUpdate();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _afr.OnDisable();
    }
}
