/*
 * Each item holds an angle; Turn adds to all of them, Place turns an angle into position and
 * scale, and DepthOrder then sorts the items array so that its last element is the front one.
 * Dragging reaches Turn through OnScroll and Spin, while JumpTo and TweenTo reach it through a
 * Tween's reported changes. Because the array is reordered in place, an item must be looked up by
 * its index field, not by its array position.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Engine.World;
using Moonhost.Lua.Export;
using Script.EnhancedScroll;

namespace Script.UI.Component;

/// <summary>
/// A carousel: items on an ellipse, smaller and further back towards its top, spun by dragging a
/// scroll view, snapped to the front item when the drag slows, or spun over whole turns to a
/// chosen item.
/// </summary>
[LuaExport]
public class TranslateAtOval : Behaviour
{
    /// <summary>
    /// The bottom of the ellipse, where the sine is -1 and ScaleAt gives maxScale.
    /// </summary>
    internal const float Front = 3 * MathF.PI / 2;
    private const float TwoPi = 2 * MathF.PI;

    public OvalItem[] items = [];
    public float ovalWidth = 200;
    public float ovalHeight = 100;
    public float minScale = 0.5f;
    public float maxScale = 1;
    public ScrollView? scrollRect;
    public float speedProportion = 0.005f;
    public int tweenType = ScrollerTween.Spring;
    public float tweenTime = 3;
    public int numberOfTurns = 3;
    public bool snapAtEnd;
    public float endSpeed = 30;
    public float endTime = 0.2f;
    public bool useRenderOrder;

    /// <summary>
    /// Set while a snap to the front runs, so that OnScroll ignores scroll events until JumpFinish
    /// clears it.
    /// </summary>
    private bool _lastTween;
    /// <summary>
    /// The velocity of the last applied Spin; the starting -1 lets the first call through even at
    /// zero velocity.
    /// </summary>
    private float _curSpeed = -1;
    private Tween? _tween;
    private readonly List<Renderer> _renderers = [];

    [LuaExport]
    [TemplateIgnore]
    public Action<int, SceneObject>? OnSelectFirst { get; set; }

    [LuaExport]
    [TemplateIgnore]
    public Action<float>? OnTranslatingCallBack { get; set; }

    protected override void Start()
    {
        InitialPlacement();
        scrollRect?.OnValueChanged.AddListener(OnScroll);
        _tween = GetComponent<Tween>() ?? SceneObject.AddComponent<Tween>();
    }

    protected override void OnDestroy()
    {
        if (scrollRect is { IsDestroyed: false } scroll) scroll.OnValueChanged.RemoveListener(OnScroll);
    }

    internal void InitialPlacement()
    {
        if (items.Length == 0) return;
        float step = TwoPi / items.Length;
        foreach (var item in items)
        {
            if (item is null) continue;
            // Indexes count from 1, which starts at the front. With four items the step is a
            // quarter turn, so index 2 starts at angle 0, the left end of the ellipse.
            item.angle = Wrap(step * (item.index - 1) + Front);
            Place(item);
        }
        DepthOrder();
    }

    /// <summary>Turns every item at <paramref name="velocity"/> radians a second for this frame's unscaled time.</summary>
    public void Spin(float velocity)
    {
        if (!IsActiveAndEnabled) return;
        // Skipped only when both the last and the new velocity are near zero, so one final slow
        // step is still applied after a movement.
        if (Math.Abs(_curSpeed) <= 0.001f && Math.Abs(velocity) <= 0.001f) return;
        Turn(SceneObject.Loop.Clock.UnscaledDeltaTime * velocity);
        _curSpeed = velocity;
    }

    [LuaExport]
    public void JumpTo(int index, int type, float time, Action? finishCallback)
    {
        if (Find(index) is not { } item) return;
        // The running tween ends first, so the turn is measured from where the items will be.
        _tween?.Finish();
        // The angle lies in 0 to 2π, and a turn longer than half a circle is replaced by the
        // shorter one the other way. From angle 0 the difference is 3π/2, which becomes -π/2.
        float delta = Front - item.angle;
        if (delta > MathF.PI) delta -= TwoPi;
        RunTween(type, time, delta, null, finishCallback ?? JumpFinish);
    }

    public void JumpFinish()
    {
        // The front item is the last array element, as left by the latest DepthOrder.
        if (FrontItem() is { go: { } go } front) OnSelectFirst?.Invoke(front.index, go);
        _lastTween = false;
    }

    [LuaExport]
    public void TweenTo(int index, Action? finishCallback)
    {
        if (Find(index) is not { } item) return;
        _tween?.Finish();
        // Ends at the front after the whole turns. With three turns the sum is 7.5π: an item
        // already in front turns 6π, exactly three rounds, and one at angle 0 turns 7.5π.
        float end = (2 * numberOfTurns + 1.5f) * MathF.PI - item.angle;
        RunTween(tweenType, tweenTime, end, OnTranslatingCallBack, finishCallback);
    }

    private void RunTween(int type, float time, float end, Action<float>? progress, Action? finish)
    {
        // Scripts may call before Start has fetched the tween, so it is found or added here as
        // well.
        _tween ??= GetComponent<Tween>() ?? SceneObject.AddComponent<Tween>();
        _tween.TweenPosition(type, time, 0, end, (value, change) =>
        {
            // The total turned so far, in degrees with the sign reversed: a turn of π is reported
            // as -180.
            progress?.Invoke(value * -180 / MathF.PI);
            // Turned by the change itself: dividing by the frame time and multiplying back is NaN at frame time 0.
            if (change != 0 && IsActiveAndEnabled) Turn(change);
        }, finish);
    }

    private void OnScroll(Vector2 _)
    {
        if (_lastTween || scrollRect is null) return;
        float velocity = scrollRect.Velocity.X;
        // The sign is reversed because a growing angle moves the front item to the left; a
        // positive X velocity thus moves it to the right.
        Spin(-velocity * speedProportion);
        if (Math.Abs(velocity) <= endSpeed && snapAtEnd && Input.TouchCount == 0 && items.Length > 0 && items[^1] is { } front)
        {
            // Set before the jump because an endTime of zero completes at once, and JumpFinish
            // must clear the flag after it is set.
            _lastTween = true;
            JumpTo(front.index, ScrollerTween.Linear, endTime, null);
        }
    }

    private void Turn(float radians)
    {
        foreach (var item in items)
        {
            if (item is null) continue;
            item.angle = Wrap(item.angle + radians);
            Place(item);
        }
        DepthOrder();
    }

    private OvalItem? Find(int index) => Array.Find(items, i => i is not null && i.index == index);

    private OvalItem? FrontItem() => items.Length > 0 ? items[^1] : null;

    private void Place(OvalItem item)
    {
        if (item.go is not { IsDestroyed: false } go) return;
        float a = item.angle;
        // The cosine is negated, so angle 0 is the left end and π the right end; Front gives x 0
        // and y -ovalHeight.
        go.Transform.LocalPosition = new Vector3(-ovalWidth * MathF.Cos(a), ovalHeight * MathF.Sin(a), 0);
        float s = ScaleAt(a);
        go.Transform.LocalScale = new Vector3(s, s, 0);
    }

    internal float ScaleAt(float angle)
    {
        // Measures the angle from the front: t rises from 0 there to 1 at the top and falls back
        // over the other half. With scales 0.5 to 1, the front gives 1, either side 0.75 and the
        // top 0.5.
        float g = Wrap(angle + MathF.PI / 2);
        float t = g <= MathF.PI ? g / MathF.PI : 1 - g % MathF.PI / MathF.PI;
        return maxScale - t * (maxScale - minScale);
    }

    /// <summary>Back items first, the front item last; near-equal scales keep the lower index behind.</summary>
    private void DepthOrder()
    {
        for (int i = 0; i < items.Length; i++)
        {
            for (int j = i + 1; j < items.Length; j++)
            {
                // One missing or destroyed object ends the ordering here, before any sibling index
                // is written.
                if (items[i]?.go is not { IsDestroyed: false } a || items[j]?.go is not { IsDestroyed: false } b) return;
                float si = a.Transform.LocalScale.X, sj = b.Transform.LocalScale.X;
                // Scales closer than 0.001 are ordered by index, the higher one going to the
                // earlier position: indexes 1 and 2 at equal scale end up as 2, 1.
                bool swap = Math.Abs(si - sj) < 0.001f ? items[j].index >= items[i].index : si > sj;
                if (swap) (items[i], items[j]) = (items[j], items[i]);
            }
        }

        for (int i = items.Length - 1; i >= 0; i--)
        {
            if (items[i]?.go is not { IsDestroyed: false } go) return;
            go.Transform.SetSiblingIndex(i);
            if (!useRenderOrder) continue;
            _renderers.Clear();
            go.GetComponentsInChildren(_renderers, includeInactive: true);
            // Orders start at 2 for the rearmost item, and an item's canvas sits one above its
            // renderers.
            foreach (var r in _renderers) r.SortingOrder = i + 2;
            if (go.GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = i + 3;
        }
    }

    private static float Wrap(float radians)
    {
        // Keeps angles at 0 or above and below 2π; a NaN or infinite angle becomes 0 so that it
        // cannot spread into positions. The last check catches a tiny negative remainder that
        // rounds up to 2π when 2π is added.
        if (!float.IsFinite(radians)) return 0;
        float r = radians % TwoPi;
        if (r < 0) r += TwoPi;
        return r >= TwoPi ? 0 : r;
    }
}
