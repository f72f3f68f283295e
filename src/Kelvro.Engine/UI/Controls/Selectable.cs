/*
 * Tracks whether a control is pressed, selected or disabled and shows that on its target graphic
 * by a tint or a sprite. Pointer and selection events set flags, CurrentState reduces them to one
 * state, and ApplyState starts the matching transition. Update advances a running fade and also
 * compares the state with the last one applied, which catches changes that reach the control
 * without an event, such as a canvas group above being switched off.
 */
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Events;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.UI.Controls;

/// <summary>
/// Base of controls the user presses: interactable or not (also off when a canvas group above is not interactable), with a
/// transition of its <see cref="TargetGraphic"/> per state (normal, pressed, selected, disabled).
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _pressed, _selected;
    private Color _fadeFrom = Color.White, _fadeTo = Color.White;
    private double _fadeStart;
    /// <summary>
    /// Above zero only while a fade is running; Update sets it back to 0 at the end.
    /// </summary>
    private float _fadeDuration;
    /// <summary>
    /// Starts outside the named states, so it matches no real state until ApplyState has run.
    /// </summary>
    private SelectionState _lastState = (SelectionState)(-1);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyState(instant: false);
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = new();

    public SpriteState SpriteState { get; set; } = new();

    public Graphic? TargetGraphic { get; set; }

    /// <summary>Whether it reacts now: interactable, enabled, and every canvas group above lets it.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(GameObject);

    /// <summary>
    /// Disabled wins over pressed, and pressed over selected, so a selected control that is held
    /// down looks pressed.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled : _pressed ? SelectionState.Pressed : _selected ? SelectionState.Selected : SelectionState.Normal;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyState(false);
    }

    /// <summary>
    /// Clears the press even when the control is no longer interactable, or it would look pressed
    /// once enabled again.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyState(false);
    }

    public virtual void OnSelect()
    {
        _selected = true;
        ApplyState(false);
    }

    public virtual void OnDeselect()
    {
        _selected = false;
        ApplyState(false);
    }

    protected internal override void Awake() => TargetGraphic ??= GameObject.GetComponent<Graphic>();

    /// <summary>
    /// Applied at once, since a fade would start from the white tint OnDisable leaves behind.
    /// </summary>
    protected internal override void OnEnable() => ApplyState(instant: true);

    /// <summary>
    /// Drops the press and gives the graphic back untinted and without a swapped sprite. The
    /// selected flag stays, so the control can return as selected.
    /// </summary>
    protected internal override void OnDisable()
    {
        _pressed = false;
        if (TargetGraphic is not null && !TargetGraphic.Destroyed)
        {
            TargetGraphic.Tint = Color.White;
            if (TargetGraphic is Image img) img.OverrideSprite = null;
        }
    }

    protected internal override void Update()
    {
        if (CurrentState != _lastState) ApplyState(false);
        if (_fadeDuration <= 0 || TargetGraphic is null) return;
        // The subtraction is done in double and only the ratio is narrowed, which keeps short
        // fades exact after a long run time. With a duration of 0.1, t is 0.5 after 0.05 seconds.
        float t = (float)((GameObject.world.Time.UnscaledTimeAsDouble - _fadeStart) / _fadeDuration);
        TargetGraphic.Tint = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1) _fadeDuration = 0;
    }

    private void ApplyState(bool instant)
    {
        if (destroyed) return;
        var state = CurrentState;
        // Recorded before the graphic is checked, so a control without one doesn't count as
        // changed in every Update.
        _lastState = state;
        if (TargetGraphic is null || TargetGraphic.Destroyed) return;
        switch (Transition)
        {
            case Transition.ColorTint:
                var c = Colors;
                var target = (state switch
                {
                    SelectionState.Pressed => c.PressedColor,
                    SelectionState.Selected => c.SelectedColor,
                    SelectionState.Disabled => c.DisabledColor,
                    _ => c.NormalColor,
                }) * c.ColorMultiplier;
                if (instant || c.FadeDuration <= 0) { TargetGraphic.Tint = target; _fadeDuration = 0; }
                else
                {
                    // Starting from the tint shown now lets a new state interrupt a running fade
                    // without a jump in color.
                    _fadeFrom = TargetGraphic.Tint;
                    _fadeTo = target;
                    _fadeStart = GameObject.world.Time.UnscaledTimeAsDouble;
                    _fadeDuration = c.FadeDuration;
                }
                break;
            // Applies to images only. The normal state yields null, which removes the override.
            case Transition.SpriteSwap when TargetGraphic is Image image:
                image.OverrideSprite = state switch
                {
                    SelectionState.Pressed => SpriteState.PressedSprite,
                    SelectionState.Selected => SpriteState.SelectedSprite,
                    SelectionState.Disabled => SpriteState.DisabledSprite,
                    _ => null,
                };
                break;
        }
    }
}
