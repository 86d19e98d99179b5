using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.UI.Core;

/// <summary>
/// The root of a piece of UI. A root canvas covers the screen (or its target texture): its rect
/// is the screen divided by the scale factor, and its scale turns canvas units into pixels.
/// Canvases draw in sorting order; a nested canvas draws with its parent unless it overrides
/// sorting, in which case it takes its own place in the order.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode RenderMode { get; set; }

    public int SortingOrder { get; set; }

    public int SortingLayerId { get; set; }

    public bool OverrideSorting { get; set; }

    /// <summary>Canvas units to pixels; the canvas scaler sets it each frame when present.</summary>
    public float ScaleFactor { get; set { field = value > 0.0001f ? value : 0.0001f; } } = 1f;

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>How far in front of the camera a camera-mode canvas is placed.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>When set, the canvas draws into this target instead of the screen.</summary>
    [TemplateIgnore]
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The camera of a camera-mode canvas; the canvas fills its view and draws into its target.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Where this canvas draws: its own target, its camera's target, or the screen (null).</summary>
    public RenderTexture? RenderTarget =>
        TargetTexture ?? (RenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera?.TargetTexture : null);

    /// <summary>The camera pointer events report for this canvas: none for overlay canvases.</summary>
    public Camera? EventCamera => RenderMode == RenderMode.ScreenSpaceOverlay ? null : WorldCamera;

    public UIRect RectTransform => Transform as UIRect ?? SceneObject.AddComponent<UIRect>();

    /// <summary>The nearest canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas is drawn as its own group in the sorting order.</summary>
    public bool IsSortingGroup => IsRootCanvas || OverrideSorting;

    /// <summary>The order this canvas draws at: its own when it sorts on its own, otherwise its parent's.</summary>
    public int EffectiveSortingOrder => IsSortingGroup ? SortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// <summary>Screen-space canvases fill their target; called once per frame before layout.</summary>
    internal void FitToTarget(int width, int height)
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace) return;
        if (GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler) scaler.Apply(this, width, height);
        var rect = RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height) / ScaleFactor;
        rect.LocalPosition = Vector3.Zero;
        rect.LocalRotation = Quaternion.Identity;
        rect.LocalScale = new Vector3(ScaleFactor, ScaleFactor, 1f);
    }

    protected override void Awake() => SceneObject.AddComponent<UIRect>();

    protected override void OnEnable() => UIState.For(this)?.Canvases.Add(this);

    protected override void OnDisable() => UIState.For(this)?.Canvases.Remove(this);
}
