namespace Kelvro.App.Core.Services;

/// <summary>The analytics clients: named events and user properties.</summary>
public interface IAnalyticsLog
{
    void LogEvent(string name, IReadOnlyDictionary<string, string>? values);

    void SetUserProperty(string name, string value);
}
