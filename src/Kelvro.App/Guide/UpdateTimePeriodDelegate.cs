namespace Kelvro.App.Guide;

/// <summary>The information box's UpdateTimePeriod operation; <paramref name="key"/> is a key of the "UIText" table.</summary>
public delegate void UpdateTimePeriodDelegate(string key);
