namespace Kelvro.App.Core.Services;

/// <summary>The app-wide position source; its last fix is the current position.</summary>
public interface IPositionSource
{
    /// <summary>The last fix; none before the first one.</summary>
    LocationFix? lastData { get; }
}
