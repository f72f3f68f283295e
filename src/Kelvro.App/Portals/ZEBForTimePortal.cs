namespace Kelvro.App.Portals;

/// <summary>One collected token or chest in the user's records, written and read by these four field names.</summary>
public sealed class ZEBForTimePortal
{
    public DateTimeOffset collectedTime { get; set; }

    public string zebId { get; set; } = string.Empty;

    public int type { get; set; }

    public int value { get; set; }
}
