using System.Numerics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.World;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>
/// Reports two-finger pinches (the change of finger distance per frame) and zooms itself with the
/// mouse wheel between its limits. Marked children keep their size on screen while it zooms.
/// </summary>
[LuaExport]
public class PinchZoom : Behaviour
{
    public float minScale = 0.5f;
    public float maxScale = 2f;
    public float wheelParam = 1f;
    public List<Transform> keepScaleList = [];

    private bool _isZoom;
    private float _currentDistance;
    private float _lastDistance;

    [LuaExport]
    [TemplateIgnore]
    public Action<float>? OnZoom { get; set; }

    [LuaExport]
    [TemplateIgnore]
    public Action<float>? OnWheelZoom { get; set; }

    internal bool IsZooming => _isZoom;

    internal float CurrentDistance => _currentDistance;

    protected override void Update()
    {
        Pinch();
        Wheel();
        KeepScales();
    }

    private void Pinch()
    {
        if (Input.TouchCount < 2)
        {
            _isZoom = false;
            return;
        }

        Touch first = Input.GetTouch(0), second = Input.GetTouch(1);
        if (first.Phase != TouchPhase.Moved && second.Phase != TouchPhase.Moved) return;
        float d = Vector2.Distance(first.Position, second.Position);
        _currentDistance = d;
        if (!_isZoom)
        {
            _lastDistance = d;
            _isZoom = true;
        }
        OnZoom?.Invoke(d - _lastDistance);
        _lastDistance = d;
    }

    private void Wheel()
    {
        float w = Input.GetAxis(Input.ScrollWheelAxis) * wheelParam;
        if (w == 0 || !float.IsFinite(w)) return;
        // Only a pointer over the window zooms: one left of or below it reads negative.
        var pointer = Input.MousePosition;
        var screen = EngineLoop.Current.Screen;
        if (pointer.X < 0 || pointer.Y < 0 || pointer.X >= screen.Width || pointer.Y >= screen.Height) return;
        OnWheelZoom?.Invoke(w);
        float low = Math.Min(minScale, maxScale), high = Math.Max(minScale, maxScale);
        float s = Math.Clamp(Transform.LocalScale.X + w, low, high);
        Transform.LocalScale = new Vector3(s, s, s);
    }

    private void KeepScales()
    {
        float own = Transform.LocalScale.X;
        if (own == 0 || !float.IsFinite(own)) return;
        // From this object's scale, not the item's own: the item's would flip between s and 1/s each frame.
        float keep = 1f / own;
        foreach (var item in keepScaleList)
        {
            if (item is null || item.IsDestroyed) continue;
            item.LocalScale = new Vector3(keep, keep, keep);
        }
    }
}
