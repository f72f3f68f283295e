namespace Kelvro.App.Tests.Support;

/// <summary>Tests that open a real window: one window per process at a time (Raylib has one), so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
