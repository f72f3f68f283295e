using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI.Events;

namespace Kelvro.Engine.UI.Controls;

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> when dragged or scrolled, keeps moving with
/// <see cref="Velocity"/> after release (slowing by <see cref="DecelerationRate"/> per second), and with elastic movement can
/// be pulled past its ends and springs back. The normalized position is 0 to 1 per axis: vertically 1 is the content's start
/// (top) and 0 its end. <see cref="OnValueChanged"/> is raised in a frame in which the content or the bounds moved, only then.
/// A drag across the view's only axis is handed to the nearest scroll view above that scrolls along it (with
/// <see cref="ForwardDragToParent"/>); a drag at exactly 45 degrees stays here. Runs on unscaled time.
/// </summary>
public sealed partial class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging, _scrolling;
    private Vector2 _pointerStart, _contentStart;
    private Rect _viewBounds, _contentBounds, _prevView, _prevContent;
    private Vector2 _prevPosition;
    private bool _hasPrev;
    private ScrollRect? _forwardTo;
    // Per axis: the velocity was set by code since the spring last ran, so a fling back inside is not damped away.
    private bool _flungX, _flungY;
    private Scrollbar? _horizontalBar, _verticalBar;
    private bool _barsDirty = true;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; its own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back after being pulled past an end.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of the velocity left after one second (0 stops at once, 1 never slows).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Reference units the content moves per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 50f;

    public bool ForwardDragToParent { get; set; } = true;

    /// <summary>
    /// Whether a press inside the viewport where nothing is drawn scrolls this view (on by default). A sheet whose content
    /// starts with a see-through spacer turns it off, so a tap there reaches what lies behind; a press on any of its graphics
    /// still scrolls it.
    /// </summary>
    public bool CatchesEmptySpace { get; set; } = true;

    /// <summary>Follows the view: its size and value are set in frames in which the view moved (and when linked or enabled).</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set => Link(ref _horizontalBar, value, SetHorizontalFromBar);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set => Link(ref _verticalBar, value, SetVerticalFromBar);
    }

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// Reference units per second the content moves by itself; set it to fling the content. A fling back inside while the
    /// content is pulled past an end travels on with inertia instead of stopping at the end.
    /// </summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set
        {
            _velocity = value;
            _flungX = value.X != 0;
            _flungY = value.Y != 0;
        }
    }

    public bool IsDragging => _dragging;

    public RectTransform ViewRect => Viewport ?? GameObject.GetComponent<RectTransform>()!;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }

    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    /// <summary>Stops the content where it is.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        if (ForwardDragToParent && FindParentFor(eventData) is { } parent)
        {
            _forwardTo = parent;
            parent.OnBeginDrag(eventData);
            return;
        }
        UpdateBounds();
        _flungX = _flungY = false;
        // From the press, so the content stays under the finger despite the drag threshold.
        _pointerStart = ViewRect.ScreenToLocal(eventData.PressPosition);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_forwardTo is not null)
        {
            _forwardTo.OnDrag(eventData);
            return;
        }
        if (!_dragging || Content is null || !IsActiveAndEnabled) return;
        UpdateBounds();
        var delta = ViewRect.ScreenToLocal(eventData.Position) - _pointerStart;
        var position = _contentStart + delta;
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_forwardTo is not null)
        {
            var to = _forwardTo;
            _forwardTo = null;
            to.OnEndDrag(eventData);
            return;
        }
        _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        // The wheel turns vertically: a sideways strip inside a vertical list leaves it to the list.
        if (ForwardDragToParent && Horizontal && !Vertical && eventData.ScrollDelta.X == 0 && ParentAlong(horizontal: false) is { } list)
        {
            list.OnScroll(eventData);
            return;
        }
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        // Wheel up (positive) moves the content down, towards its start.
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        _scrolling = true;
        SetContentPosition(position);
    }

    private void Link(ref Scrollbar? field, Scrollbar? bar, Action<float> follow)
    {
        if (ReferenceEquals(field, bar)) return;
        if (IsActiveAndEnabled) field?.OnValueChanged.RemoveListener(follow);
        field = bar;
        if (IsActiveAndEnabled) bar?.OnValueChanged.AddListener(follow);
        _barsDirty = true;
    }

    protected internal override void OnEnable()
    {
        HorizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalFromBar);
        VerticalScrollbar?.OnValueChanged.AddListener(SetVerticalFromBar);
        _barsDirty = true;
    }

    protected internal override void OnDisable()
    {
        HorizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalFromBar);
        VerticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalFromBar);
        _dragging = false;
        _forwardTo = null;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content is null || Content.Destroyed) return;
        UiSystem.For(GameObject.world).UpdateLayout();
        UpdateBounds();
        float dt = GameObject.world.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                ref bool flung = ref axis == 0 ? ref _flungX : ref _flungY;
                bool inward = Inertia && flung && v != 0 && MathF.Sign(v) == MathF.Sign(off);
                if (MovementType == MovementType.Elastic && off != 0 && !inward)
                {
                    flung = false;
                    float smooth = Elasticity * (_scrolling ? 3 : 1);
                    p = Mathf.SmoothDamp(p, p + off, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { _velocity.X = v; position.X = p; } else { _velocity.Y = v; position.Y = p; }
            }
            if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var fresh = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, fresh, MathF.Min(1, dt * 10));
        }
        UpdateBounds();
        bool moved = !_hasPrev || _viewBounds != _prevView || _contentBounds != _prevContent || Content.AnchoredPosition != _prevPosition;
        // Only when something moved, so a size a value-changed listener gives the bar holds until the next move.
        if (moved || _barsDirty) UpdateScrollbars();
        _barsDirty = false;
        if (moved)
        {
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            _prevView = _viewBounds;
            _prevContent = _contentBounds;
            _prevPosition = Content.AnchoredPosition;
            _hasPrev = true;
        }
        _scrolling = false;
    }
}
