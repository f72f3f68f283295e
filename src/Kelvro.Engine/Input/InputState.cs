using System.Numerics;

namespace Kelvro.Engine.Input;

/// <summary>
/// Keys, the pointer as a single touch, the wheel and typed text, as of the current frame.
/// A host (the window from the real devices, a test by script) writes the raw state between frames with the Set/Add methods;
/// the world calls <see cref="BeginFrame"/> at the start of each frame, which turns the raw state into this frame's
/// down/held/up answers and touch phases. Screen positions are pixels, origin bottom-left, y up. While
/// <see cref="SecondFingerKey"/> is held with the touch down, a second finger stands mirrored about a point
/// <see cref="SecondFingerGap"/>/2 pixels left of where the first finger was when the key went down, so dragging away
/// from it spreads a pinch.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _raw = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly bool[] _rawButtons = new bool[3];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];
    private readonly System.Text.StringBuilder _rawText = new();
    private Vector2 _rawPointer;
    private Vector2 _pointer;
    private Vector2 _pointerDelta;
    private float _rawWheel;
    private Touch? _touch;
    private Touch? _second;
    private Vector2? _pinchCentre;

    /// <summary>The modifier that adds the synthesised second finger.</summary>
    public const KeyCode SecondFingerKey = KeyCode.LeftAlt;

    /// <summary>Distance in pixels between the two fingers when the second one appears.</summary>
    public const float SecondFingerGap = 200f;

    public void SetKey(KeyCode key, bool down)
    {
        if (down) _raw.Add(key);
        else _raw.Remove(key);
    }

    /// <summary>Moves the pointer to a screen position (pixels, origin bottom-left).</summary>
    public void SetPointerPosition(Vector2 position) => _rawPointer = position;

    /// <summary>Presses or releases a mouse button: 0 left (the touch), 1 right, 2 middle.</summary>
    public void SetButton(int button, bool down) => _rawButtons[button] = down;

    public void AddWheel(float delta) => _rawWheel += delta;

    /// <summary>Characters typed since the last frame.</summary>
    public void AddText(string text) => _rawText.Append(text);

    /// <summary>Called by the world at the start of each frame.</summary>
    public void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        foreach (var k in _raw) if (_held.Add(k)) _down.Add(k);
        foreach (var k in _held.ToArray()) if (!_raw.Contains(k)) { _held.Remove(k); _up.Add(k); }

        for (int i = 0; i < 3; i++)
        {
            _buttonsDown[i] = _rawButtons[i] && !_buttons[i];
            _buttonsUp[i] = !_rawButtons[i] && _buttons[i];
            _buttons[i] = _rawButtons[i];
        }

        _pointerDelta = _rawPointer - _pointer;
        _pointer = _rawPointer;

        if (_buttonsDown[0]) _touch = new Touch(0, _pointer, Vector2.Zero, TouchPhase.Began);
        else if (_buttonsUp[0]) _touch = new Touch(0, _pointer, _pointerDelta, TouchPhase.Ended);
        else if (_buttons[0]) _touch = new Touch(0, _pointer, _pointerDelta, _pointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        else _touch = null;
        UpdateSecondFinger();

        WheelDelta = _rawWheel;
        _rawWheel = 0;
        InputString = _rawText.ToString();
        _rawText.Clear();
    }

    public bool GetKey(KeyCode key) => _held.Contains(key);

    public bool GetKeyDown(KeyCode key) => _down.Contains(key);

    public bool GetKeyUp(KeyCode key) => _up.Contains(key);

    public bool AnyKey => _held.Count > 0 || _buttons[0] || _buttons[1] || _buttons[2];

    public bool GetMouseButton(int button) => _buttons[button];

    public bool GetMouseButtonDown(int button) => _buttonsDown[button];

    public bool GetMouseButtonUp(int button) => _buttonsUp[button];

    public Vector2 MousePosition => _pointer;

    public Vector2 MouseDelta => _pointerDelta;

    public float WheelDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string InputString { get; private set; } = string.Empty;

    public int TouchCount => _touch is null ? 0 : _second is null ? 1 : 2;

    public Touch GetTouch(int index) => index switch
    {
        0 when _touch is { } t => t,
        1 when _second is { } s => s,
        _ => throw new ArgumentOutOfRangeException(nameof(index), "There is no touch with that index this frame."),
    };

    private void UpdateSecondFinger()
    {
        bool held = _touch is { Phase: not TouchPhase.Ended } && _held.Contains(SecondFingerKey);
        if (!held)
        {
            _second = null;
            _pinchCentre = null;
            return;
        }
        bool began = _pinchCentre is null;
        _pinchCentre ??= _pointer - new Vector2(SecondFingerGap / 2, 0);
        var position = 2 * _pinchCentre.Value - _pointer;
        var delta = began ? Vector2.Zero : position - (_second?.Position ?? position);
        _second = new Touch(1, position, delta, began ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
    }
}
