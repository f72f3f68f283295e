using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Input;

namespace Kelvro.Engine.UI.Events;

/// <summary>
/// Routes the pointer (world.Input's touch 0: the mouse's left button) to UI handlers each Update: down and up to the object
/// pressed, a click when released over the same handler without a drag having taken the press, begin-drag once the pointer
/// has moved <see cref="PixelDragThreshold"/> pixels, drag while it moves, end-drag on release; the wheel goes to the scroll
/// handler under the pointer. The pressed object's selectable handler becomes the selected object (input fields take focus).
/// One per world; the last enabled is <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    [ThreadStatic] private static EventSystem? _current;
    private PointerEventData? _press;
    private GameObject? _selected;

    /// <summary>The enabled event system of this thread's world, or null.</summary>
    public static EventSystem? Current => _current is { } c && c.IsActiveAndEnabled && ReferenceEquals(c.GameObject.world, World.CurrentOrNull) ? c : null;

    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>The object that has the focus (an input field being edited, say), or null.</summary>
    public GameObject? CurrentSelectedGameObject => _selected is { } s && s.ActiveInHierarchy ? s : null;

    /// <summary>The press in progress, or null while the pointer is up.</summary>
    public PointerEventData? CurrentPress => _press;

    public UiSystem Ui => UiSystem.For(GameObject.world);

    public void SetSelectedGameObject(GameObject? go)
    {
        if (ReferenceEquals(go, _selected)) return;
        var old = _selected;
        _selected = go;
        if (old is not null && !old.Destroyed) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (go is not null) ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect());
    }

    public List<RaycastResult> RaycastAll(Vector2 screenPoint) => UiRaycaster.RaycastAll(Ui, screenPoint);

    protected internal override void OnEnable() => _current = this;

    protected internal override void OnDisable()
    {
        if (ReferenceEquals(_current, this)) _current = null;
        CancelPress();
    }

    protected internal override void Update()
    {
        // A second event system (say, one brought by a scene) waits while the current one runs.
        if (!ReferenceEquals(Current, this)) return;
        var input = GameObject.world.Input;
        if (input.TouchCount > 0 || _press is not null || input.WheelDelta != 0) Ui.UpdateLayout();
        if (input.TouchCount > 0) ProcessTouch(input.GetTouch(0));
        else if (_press is not null) Release(_press.Position);
        if (input.WheelDelta != 0) ProcessScroll(input.MousePosition, input.WheelDelta);
    }

    private void ProcessTouch(Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (_press is not null) Release(_press.Position);
                Press(touch.Position);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (_press is null) Press(touch.Position);
                Move(touch.Position);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (_press is not null)
                {
                    Move(touch.Position);
                    Release(touch.Position);
                }
                break;
        }
    }

    private void Press(Vector2 position)
    {
        var hit = TopmostAt(position);
        var data = new PointerEventData
        {
            Position = position,
            PressPosition = position,
            PointerCurrentRaycast = hit,
            PointerPressRaycast = hit,
            EligibleForClick = true,
        };
        _press = data;
        SetSelectedGameObject(ExecuteEvents.GetEventHandler<ISelectHandler>(hit));
        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(data));
        data.PointerPress = pressed ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (data.PointerDrag is not null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private void Move(Vector2 position)
    {
        var data = _press!;
        data.Delta = position - data.Position;
        data.Position = position;
        if (data.PointerDrag is null) return;
        if (!data.Dragging && (position - data.PressPosition).Length() >= PixelDragThreshold)
        {
            data.PointerCurrentRaycast = TopmostAt(position);
            data.Dragging = true;
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                // The drag takes the press: the pressed control is released without a click.
                ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero)
            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
    }

    private void Release(Vector2 position)
    {
        var data = _press!;
        _press = null;
        var hit = TopmostAt(position);
        data.PointerCurrentRaycast = hit;
        data.Position = position;
        ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (data.EligibleForClick && data.PointerPress is not null && ReferenceEquals(clickHandler, data.PointerPress))
            ExecuteEvents.Execute<IPointerClickHandler>(clickHandler, h => h.OnPointerClick(data));
        if (data.Dragging && data.PointerDrag is not null)
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        data.Dragging = false;
    }

    private void CancelPress()
    {
        if (_press is null) return;
        var data = _press;
        _press = null;
        ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
        if (data.Dragging) ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
    }

    private void ProcessScroll(Vector2 position, float wheel)
    {
        var hit = TopmostAt(position);
        var data = new PointerEventData { Position = position, ScrollDelta = new Vector2(0, wheel), PointerCurrentRaycast = hit };
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(data));
    }

    private GameObject? TopmostAt(Vector2 position) => UiRaycaster.Raycast(Ui, position)?.GameObject;
}
