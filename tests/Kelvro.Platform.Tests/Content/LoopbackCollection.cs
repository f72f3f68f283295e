namespace Kelvro.Platform.Tests.Content;

/// <summary>Tests that start an HTTP host run one after another, so they do not crowd each other's loopback I/O.</summary>
[CollectionDefinition(Name)]
public sealed class LoopbackCollection
{
    public const string Name = "Loopback";
}
