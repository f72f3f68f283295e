namespace Kelvro.App.Events;

/// <summary>A token count map.</summary>
public sealed class CoinCount
{
    public int zebCount { get; set; }
}
