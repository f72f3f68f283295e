namespace Kelvro.App.Events;

/// <summary>AppSettings/ZEBPointCollectionForLevel: entry n−1 is the percentage added to the daily allowance at level n.</summary>
public sealed class ZEBPointCollectionForLevel
{
    public int[]? Level { get; set; }
}
