namespace Kelvro.App.Guide;

/// <summary>The information box's UpdateDescription operation; <paramref name="key"/> is a key of the "UIText" table.</summary>
public delegate void UpdateDescriptionDelegate(string key);
