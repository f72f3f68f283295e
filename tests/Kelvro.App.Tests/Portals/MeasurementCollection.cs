namespace Kelvro.App.Tests.Portals;

/// <summary>Long measurements over many whole-app runs: they run alone, after the parallel tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasurementCollection
{
    public const string Name = "Measurements";
}
