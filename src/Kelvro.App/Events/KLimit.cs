namespace Kelvro.App.Events;

/// <summary>A daily limit map.</summary>
public sealed class KLimit
{
    public int daily { get; set; }
}
