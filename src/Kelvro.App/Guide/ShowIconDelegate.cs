namespace Kelvro.App.Guide;

/// <summary>The information box's ShowIcon operation.</summary>
public delegate void ShowIconDelegate();
