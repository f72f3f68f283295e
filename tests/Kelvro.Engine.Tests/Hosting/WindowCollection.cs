namespace Kelvro.Engine.Tests.Hosting;

/// <summary>Window tests share the one native window of the process, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
