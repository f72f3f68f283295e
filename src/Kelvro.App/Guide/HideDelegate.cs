namespace Kelvro.App.Guide;

/// <summary>The information box's Hide operation.</summary>
public delegate void HideDelegate();
