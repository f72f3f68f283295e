namespace Kelvro.Platform.Analytics;

/// <summary>One analytics line: an event with its parameters, a user property, or the user id.</summary>
public sealed record AnalyticsRecord(DateTime Utc, string Type, string Name, string? Value, IReadOnlyDictionary<string, string> Parameters, string? UserId);
