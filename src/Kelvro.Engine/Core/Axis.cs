namespace Kelvro.Engine.Core;

/// <summary>The axes a constraint drives; the others keep their value at rest.</summary>
[Flags]
public enum Axis
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}
