namespace Kelvro.App.Guide;

/// <summary>The information box's UpdateDistance operation, in whole metres.</summary>
public delegate void UpdateDistanceDelegate(int distance);
