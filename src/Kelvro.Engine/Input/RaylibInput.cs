/*
 * Feeds device state from Raylib into the raw side of a world's InputState. The key table is built
 * once, and Poll walks it on each call, then reads the pointer, buttons, wheel and typed
 * characters. Poll only writes raw values; InputState.BeginFrame turns them into down, held and up
 * answers, so a frame sees what was polled before its BeginFrame.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using RL = Raylib_cs;

namespace Kelvro.Engine.Input;

/// <summary>
/// Copies the real keyboard and mouse into <see cref="World.Input"/> at the start of each frame (window host only).
/// The mouse becomes pixels from the bottom-left corner, y up; typed characters (Turkish letters included) are passed on as text.
/// </summary>
internal static class RaylibInput
{
    /// <summary>
    /// A key missing from this table is never reported by Poll. List each engine key once: SetKey
    /// overwrites, so with two entries for one key the later one would decide.
    /// </summary>
    private static readonly (KeyCode Key, RL.KeyboardKey Raylib)[] Keys = BuildKeys();

    /// <summary>The engine keys read from the keyboard.</summary>
    internal static IEnumerable<KeyCode> MappedKeys => Keys.Select(k => k.Key);

    public static void Poll(World world)
    {
        var input = world.Input;
        foreach (var (key, rl) in Keys) input.SetKey(key, RL.Raylib.IsKeyDown(rl));

        var mouse = RL.Raylib.GetMousePosition();
        // Raylib counts y downwards from the top, so the height flips it: at height 800, y = 100
        // becomes 700.
        input.SetPointerPosition(new Vector2(mouse.X, world.Screen.Height - mouse.Y));
        input.SetButton(0, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left));
        input.SetButton(1, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right));
        input.SetButton(2, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Middle));
        float wheel = RL.Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddWheel(wheel);

        // GetCharPressed takes one queued character per call and returns 0 once the queue is
        // empty, so several characters typed within a frame all arrive in order.
        for (int cp = RL.Raylib.GetCharPressed(); cp != 0; cp = RL.Raylib.GetCharPressed())
        {
            // Drops control characters, and also surrogates and values past the Unicode range, for
            // which ConvertFromUtf32 would throw.
            if (cp < 0x20 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            input.AddText(char.ConvertFromUtf32(cp));
        }
    }

    private static (KeyCode, RL.KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, RL.KeyboardKey)>();
        // The offsets in these three loops rely on both enums numbering the letters, digits and
        // function keys consecutively.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, RL.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, RL.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, RL.KeyboardKey.F1 + i));
        list.AddRange(
        [
            (KeyCode.Space, RL.KeyboardKey.Space), (KeyCode.Enter, RL.KeyboardKey.Enter), (KeyCode.Escape, RL.KeyboardKey.Escape),
            (KeyCode.Backspace, RL.KeyboardKey.Backspace), (KeyCode.Delete, RL.KeyboardKey.Delete), (KeyCode.Tab, RL.KeyboardKey.Tab),
            (KeyCode.Insert, RL.KeyboardKey.Insert), (KeyCode.LeftShift, RL.KeyboardKey.LeftShift), (KeyCode.RightShift, RL.KeyboardKey.RightShift),
            (KeyCode.LeftControl, RL.KeyboardKey.LeftControl), (KeyCode.RightControl, RL.KeyboardKey.RightControl),
            (KeyCode.LeftAlt, RL.KeyboardKey.LeftAlt), (KeyCode.RightAlt, RL.KeyboardKey.RightAlt),
            (KeyCode.LeftArrow, RL.KeyboardKey.Left), (KeyCode.RightArrow, RL.KeyboardKey.Right),
            (KeyCode.UpArrow, RL.KeyboardKey.Up), (KeyCode.DownArrow, RL.KeyboardKey.Down),
            (KeyCode.Home, RL.KeyboardKey.Home), (KeyCode.End, RL.KeyboardKey.End),
            (KeyCode.PageUp, RL.KeyboardKey.PageUp), (KeyCode.PageDown, RL.KeyboardKey.PageDown),
        ]);
        return list.ToArray();
    }
}
