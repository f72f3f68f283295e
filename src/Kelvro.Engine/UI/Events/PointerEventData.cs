using System.Numerics;
using Kelvro.Engine.Core;

namespace Kelvro.Engine.UI.Events;

/// <summary>One pointer's state as the event system passes it to handlers. Positions are screen pixels, origin bottom-left, y up.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this press.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that took the pointer-down (the handler of the press), or null.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object receiving the drag (begin, drag, end): the one being dragged.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The topmost raycast target under the pointer at this event.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The topmost raycast target when the press began.</summary>
    public GameObject? PointerPressRaycast { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether a click may still follow this press (cleared once a drag begins).</summary>
    public bool EligibleForClick { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Set by a handler to stop the event going further.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
