namespace Kelvro.Engine.Rendering;

/// <summary>What the simulated status bar shows besides the clock; the device layer keeps it current (main thread).</summary>
public static class StatusBar
{
    /// <summary>Battery charge 0..1.</summary>
    public static float BatteryLevel
    {
        get => WorldRenderState.Current.BatteryLevel;
        set => WorldRenderState.Current.BatteryLevel = Math.Clamp(value, 0f, 1f);
    }

    public static bool Charging
    {
        get => WorldRenderState.Current.Charging;
        set => WorldRenderState.Current.Charging = value;
    }

    /// <summary>Signal strength in bars, 0 (no network) to 4.</summary>
    public static int SignalBars
    {
        get => WorldRenderState.Current.SignalBars;
        set => WorldRenderState.Current.SignalBars = Math.Clamp(value, 0, 4);
    }
}
