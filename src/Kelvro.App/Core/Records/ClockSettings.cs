namespace Kelvro.App.Core.Records;

/// <summary>The server time, document AppSettings/ClockSettings, that the device clock is compared with.</summary>
public sealed class ClockSettings
{
    public DateTimeOffset utc { get; set; }
}
