namespace Kelvro.App.Guide;

/// <summary>The information box's Show operation.</summary>
public delegate void ShowDelegate();
