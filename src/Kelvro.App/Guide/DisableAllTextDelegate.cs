namespace Kelvro.App.Guide;

/// <summary>The information box's DisableAllText operation.</summary>
public delegate void DisableAllTextDelegate();
