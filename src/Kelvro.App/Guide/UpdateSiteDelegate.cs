namespace Kelvro.App.Guide;

/// <summary>The information box's UpdateSite operation; <paramref name="key"/> is a key of the "UIText" table.</summary>
public delegate void UpdateSiteDelegate(string key);
