namespace Kelvro.App.Core.Services;

/// <summary>Plain HTTP requests of the app; they fail (faulted task) when offline or on an error status.</summary>
public interface IWebRequests
{
    Task<string> GetTextAsync(string url);
}
