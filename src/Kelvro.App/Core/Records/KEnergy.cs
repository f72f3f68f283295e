namespace Kelvro.App.Core.Records;

/// <summary>The energy settings (document AppSettings/EnergySettings), held by the app root as kEnergy.</summary>
public sealed class KEnergy
{
    /// <summary>Energy of a full bar without items.</summary>
    public int consumableBase { get; set; }

    /// <summary>Hours per refill step.</summary>
    public int energyUpdateHour { get; set; }

    /// <summary>Energy added per refill step.</summary>
    public int refillUnit { get; set; }
}
