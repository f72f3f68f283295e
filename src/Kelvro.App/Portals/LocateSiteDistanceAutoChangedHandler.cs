namespace Kelvro.App.Portals;

/// <summary>The direction arrow's distance to its site, in metres.</summary>
public delegate void LocateSiteDistanceAutoChangedHandler(float distance);
