/*
 * Turns pointer and selection events into one visual state and shows it. The event methods set or
 * clear three flags and call Evaluate, which reads CurrentSelectionState, compares it with the
 * state last shown and hands a change to DoStateTransition. A sprite swap is complete there, while
 * a tint only records its start, end and duration for Update to carry out frame by frame. Enabling
 * shows the current state at once, and disabling clears the flags and shows Normal.
 */
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;

namespace Moonhost.Engine.UI.Widgets;

/// <summary>
/// The base of everything the pointer can operate: it tracks hover, press and selection, shows
/// the five visual states on its target graphic (a tint that fades, a sprite swap, or nothing)
/// and ignores input while not interactable, its own flag or a canvas group's.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private Sprite? _normalSprite;
    /// <summary>
    /// Kept apart from the sprite because null is a valid normal sprite and could not also mean
    /// "not captured yet".
    /// </summary>
    private bool _hasNormalSprite;
    private Color _fadeFrom = Color.White, _fadeTo = Color.White;
    private float _fadeElapsed, _fadeDuration;
    /// <summary>
    /// Minus one means nothing has been shown since the last disable, so the next state counts as a
    /// change.
    /// </summary>
    private SelectionState _shown = (SelectionState)(-1);

    /// <summary>
    /// The initial true goes straight to the backing field; later writes run the setter and refresh
    /// the visual.
    /// </summary>
    public bool Interactable { get; set { field = value; Evaluate(false); } } = true;

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public SpriteState SpriteState { get; set; }

    public Graphic? TargetGraphic { get; set; }

    /// <summary>The image whose sprite is swapped: the target graphic.</summary>
    public Image? Image => TargetGraphic as Image;

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

    /// <summary>
    /// The order of the tests is the precedence: a control that is selected, hovered and held shows
    /// Pressed, and Highlighted once released. A press dragged off the control stays Pressed,
    /// because leaving clears only the hover flag.
    /// </summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (IsPointerInside) return SelectionState.Highlighted;
            if (HasSelection) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    public bool IsInteractable() => Interactable && (Owner is null || CanvasGroup.AllowsInteraction(SceneObject));

    public void Select()
    {
        if (EventSystem.Current is { } es && IsInteractable()) es.SetSelectedGameObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable()) (eventData.EventSystem ?? EventSystem.Current)?.SetSelectedGameObject(SceneObject, eventData);
        // Set even when the control is not interactable, so one that becomes interactable while
        // the button is held shows Pressed.
        IsPointerDown = true;
        Evaluate(false);
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
        Evaluate(false);
    }

    public virtual void OnPointerEnter(PointerEvent eventData)
    {
        IsPointerInside = true;
        Evaluate(false);
    }

    public virtual void OnPointerExit(PointerEvent eventData)
    {
        IsPointerInside = false;
        Evaluate(false);
    }

    public virtual void OnSelect(UIEvent eventData)
    {
        HasSelection = true;
        Evaluate(false);
    }

    public virtual void OnDeselect(UIEvent eventData)
    {
        HasSelection = false;
        Evaluate(false);
    }

    /// <summary>Shows a state on the target graphic; override for a visual of your own.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        switch (Transition)
        {
            case Transition.ColorTint when TargetGraphic is { } g:
                {
                    var colors = Colors;
                    var c = state switch
                    {
                        SelectionState.Highlighted => colors.HighlightedColor,
                        SelectionState.Pressed => colors.PressedColor,
                        SelectionState.Selected => colors.SelectedColor,
                        SelectionState.Disabled => colors.DisabledColor,
                        _ => colors.NormalColor,
                    };
                    // The multiplier scales alpha as well as the three colour channels.
                    var target = new Color(c.R * colors.ColorMultiplier, c.G * colors.ColorMultiplier, c.B * colors.ColorMultiplier, c.A * colors.ColorMultiplier);
                    // Starting from the tint now on the graphic lets a fade that interrupts
                    // another go on without a jump.
                    _fadeFrom = g.TintColor;
                    _fadeTo = target;
                    _fadeElapsed = 0;
                    _fadeDuration = instant ? 0 : colors.FadeDuration;
                    if (_fadeDuration <= 0) g.TintColor = target;
                    break;
                }
            case Transition.SpriteSwap when Image is { } image:
                {
                    // Captured once, before the first swap; a later capture could take a state's
                    // sprite for the normal one.
                    if (!_hasNormalSprite)
                    {
                        _normalSprite = image.Sprite;
                        _hasNormalSprite = true;
                    }
                    var s = SpriteState;
                    // Normal, and any state without a sprite of its own, falls back to the
                    // captured sprite.
                    image.Sprite = state switch
                    {
                        SelectionState.Highlighted => s.HighlightedSprite,
                        SelectionState.Pressed => s.PressedSprite,
                        SelectionState.Selected => s.SelectedSprite,
                        SelectionState.Disabled => s.DisabledSprite,
                        _ => null,
                    } ?? _normalSprite;
                    break;
                }
        }
    }

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    /// <summary>
    /// Instant evaluation passes the "already shown" test and skips the fade.
    /// </summary>
    protected override void OnEnable() => Evaluate(true);

    /// <summary>
    /// Calls DoStateTransition itself, since Evaluate does nothing for a component that is not
    /// active and enabled.
    /// </summary>
    protected override void OnDisable()
    {
        IsPointerDown = IsPointerInside = HasSelection = false;
        _shown = (SelectionState)(-1);
        DoStateTransition(SelectionState.Normal, true);
    }

    protected override void Update()
    {
        if (_fadeDuration <= 0 || TargetGraphic is not { } g) return;
        // Unscaled time drives the fade; without a loop the whole duration is added, so the fade
        // ends in this one step.
        _fadeElapsed += OwningLoop?.Clock.UnscaledDeltaTime ?? _fadeDuration;
        // With a duration of 0.1 and 0.025 elapsed, t is 0.25 and the tint is a quarter of the
        // way.
        float t = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        g.TintColor = Color.FromVector4(System.Numerics.Vector4.Lerp(_fadeFrom.ToVector4(), _fadeTo.ToVector4(), t));
        // A zero duration marks the fade as over, so later updates leave the tint alone.
        if (t >= 1) _fadeDuration = 0;
    }

    private void Evaluate(bool instant)
    {
        if (Owner is null || !IsActiveAndEnabled) return;
        var state = CurrentSelectionState;
        if (state == _shown && !instant) return;
        _shown = state;
        DoStateTransition(state, instant);
    }
}
