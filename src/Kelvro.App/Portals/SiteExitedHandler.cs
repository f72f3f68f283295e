namespace Kelvro.App.Portals;

/// <summary>Signal of <see cref="KEvents.SiteExited"/>; receivers read what they need from the scene and the stores.</summary>
public delegate void SiteExitedHandler();
