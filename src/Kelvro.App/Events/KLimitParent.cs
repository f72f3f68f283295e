namespace Kelvro.App.Events;

/// <summary>Limits by token family; event tokens are the only family.</summary>
public sealed class KLimitParent
{
    public KLimit? zeb { get; set; }
}
