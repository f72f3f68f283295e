namespace Kelvro.Platform.Analytics;

/// <summary>Where product analytics go: named events with text parameters, and properties of the user. Safe from any thread.</summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null);

    void SetUserProperty(string name, string? value);

    /// <summary>The signed-in user's id, or null after sign-out.</summary>
    void SetUserId(string? userId);
}
