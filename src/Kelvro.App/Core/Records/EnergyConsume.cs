namespace Kelvro.App.Core.Records;

/// <summary>One use of energy, Users/{uid}/EnergyHistory/{generated id}.</summary>
public sealed class EnergyConsume
{
    /// <summary>The time portal whose period was entered.</summary>
    public string? consumeFrom { get; set; }

    public DateTimeOffset consumeDate { get; set; }

    public int consumeValue { get; set; }

    /// <summary>The energy was at capacity when spent; such a record starts a new refill window.</summary>
    public bool isFullStart { get; set; }
}
