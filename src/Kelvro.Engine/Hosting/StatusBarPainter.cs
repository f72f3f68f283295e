using System.Globalization;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using RL = Raylib_cs;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Hosting;

/// <summary>
/// The simulated phone frame drawn over everything: the top strip with the clock, signal and battery, and the bottom
/// strip, in the colours of <see cref="SafeAreaColors"/>. It also sizes them into <see cref="World.Screen"/>.
/// </summary>
internal static class StatusBarPainter
{
    /// <summary>Strip heights for a window of <paramref name="height"/> pixels, as a phone of that size would have them.</summary>
    public static (int Top, int Bottom) Insets(int height, bool fullScreen) =>
        (fullScreen ? 0 : Math.Max(12, (int)MathF.Round(height * 0.03f)), Math.Max(8, (int)MathF.Round(height * 0.02f)));

    public static void UpdateScreen(World world, int width, int height)
    {
        var state = WorldRenderState.For(world);
        var (top, bottom) = Insets(height, SafeAreaColors.IsFullScreenColor(state.TopColor));
        world.Screen.Width = width;
        world.Screen.Height = height;
        world.Screen.StatusBarHeight = top;
        world.Screen.ShownStatusBarHeight = Insets(height, fullScreen: false).Top;
        world.Screen.BottomInset = bottom;
    }

    /// <summary>Draws both strips; <paramref name="font"/> gives the clock's font by pixel size (Raylib's own when null).</summary>
    public static void Draw(World world, Func<int, RL.Font>? font = null)
    {
        var state = WorldRenderState.For(world);
        int w = world.Screen.Width, h = world.Screen.Height;
        int top = world.Screen.StatusBarHeight, bottom = world.Screen.BottomInset;
        if (bottom > 0 && state.BottomColor.A > 0f)
        {
            RL.Raylib.DrawRectangle(0, h - bottom, w, bottom, ScenePass.ToColor(state.BottomColor));
            var bar = state.BottomColor.Luminance > 0.5f ? new RL.Color(0, 0, 0, 120) : new RL.Color(255, 255, 255, 120);
            int barW = w / 3, barH = Math.Max(2, bottom / 5);
            RL.Raylib.DrawRectangleRounded(new RL.Rectangle((w - barW) / 2f, h - bottom / 2f - barH / 2f, barW, barH), 1f, 4, bar);
        }
        if (top <= 0) return;
        RL.Raylib.DrawRectangle(0, 0, w, top, ScenePass.ToColor(state.TopColor));
        var ink = state.TopColor.Luminance > 0.5f && state.TopColor.A > 0.5f ? RL.Color.Black : RL.Color.White;
        int fontSize = Math.Max(10, (int)(top * 0.6f));
        int pad = Math.Max(4, top / 3);
        var time = world.Clock.UtcNow.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture);
        var face = font?.Invoke(fontSize) ?? RL.Raylib.GetFontDefault();
        var measure = RL.Raylib.MeasureTextEx(face, time, fontSize, 0);
        RL.Raylib.DrawTextEx(face, time, new System.Numerics.Vector2(pad, (top - measure.Y) / 2f), fontSize, 0, ink);

        // Battery: outline, tip and a fill for the charge.
        int bh = Math.Max(6, (int)(top * 0.45f)), bw = bh * 2;
        int bx = w - pad - bw - 2, by = (top - bh) / 2;
        RL.Raylib.DrawRectangleLines(bx, by, bw, bh, ink);
        RL.Raylib.DrawRectangle(bx + bw, by + bh / 4, 2, bh / 2, ink);
        int fill = (int)((bw - 4) * state.BatteryLevel);
        var fillColor = state.BatteryLevel <= 0.2f && !state.Charging ? new RL.Color(230, 60, 50, 255) : ink;
        if (fill > 0) RL.Raylib.DrawRectangle(bx + 2, by + 2, fill, bh - 4, fillColor);

        // Signal: four rising bars, the missing ones faint.
        int barWidth = Math.Max(2, top / 8), gap = Math.Max(1, barWidth / 2);
        int sx = bx - pad - 4 * (barWidth + gap);
        for (int i = 0; i < 4; i++)
        {
            int barH = (int)(bh * (0.4f + 0.2f * i));
            var c = i < state.SignalBars ? ink : new RL.Color(ink.R, ink.G, ink.B, (byte)70);
            RL.Raylib.DrawRectangle(sx + i * (barWidth + gap), by + bh - barH, barWidth, barH, c);
        }
    }
}
