namespace Kelvro.App.Guide;

/// <summary>The information box's HideIcon operation.</summary>
public delegate void HideIconDelegate();
