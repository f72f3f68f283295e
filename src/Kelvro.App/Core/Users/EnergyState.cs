using Kelvro.App.Core.Records;

namespace Kelvro.App.Core.Users;

/// <summary>
/// The result of one energy computation. The window holds the uses newest first, back to and including the newest full start
/// (the whole history when none is one). All arithmetic is 32-bit, as the stored figures are.
/// </summary>
internal readonly record struct EnergyState(int Capacity, int Current, DateTimeOffset? NextTime, int? ConsumeValue)
{
    public static EnergyState Compute(KEnergy settings, IReadOnlyList<InventoryItem> nftItems, IReadOnlyList<EnergyConsume> window, DateTime utcNow)
    {
        int capacity = settings.consumableBase;
        foreach (var item in nftItems) capacity = unchecked(capacity + item.energyCount);
        if (window.Count == 0) return new EnergyState(capacity, capacity, null, null);
        int used = 0;
        foreach (var use in window) used = unchecked(used + use.consumeValue);
        var oldest = window[^1];
        // Whole hours, truncated toward zero (a window start in the future gives negative hours).
        int hours = (int)(new DateTimeOffset(utcNow, TimeSpan.Zero) - oldest.consumeDate).TotalHours;
        int periods = settings.energyUpdateHour == 0 ? 0 : hours / settings.energyUpdateHour;
        int refill = unchecked(settings.refillUnit * periods);
        int current = Math.Min(capacity, unchecked(capacity + refill - used));
        var next = oldest.consumeDate.AddHours(unchecked(settings.energyUpdateHour * (periods + 1)));
        return new EnergyState(capacity, current, next, oldest.consumeValue);
    }
}
