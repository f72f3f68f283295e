/*
 * Gives components static access to the input of whichever world is current, by forwarding each
 * call to that world's InputState.
 */
using System.Numerics;
using Kelvro.Engine.Core;

namespace Kelvro.Engine.Input;

/// <summary>The current world's input of this frame, for components (main thread).</summary>
public static class Input
{
    /// <summary>
    /// Looked up again on each access, so answers follow a change of current world and nothing is
    /// cached here.
    /// </summary>
    private static InputState State => World.Current.Input;

    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static Vector2 MousePosition => State.MousePosition;
    public static float WheelDelta => State.WheelDelta;
    public static string InputString => State.InputString;
    public static int TouchCount => State.TouchCount;
    /// <summary>
    /// Throws ArgumentOutOfRangeException unless index is from 0 to TouchCount - 1 this frame.
    /// </summary>
    public static Touch GetTouch(int index) => State.GetTouch(index);
}
