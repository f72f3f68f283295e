namespace Kelvro.App.Portals;

/// <summary>Signal of <see cref="KEvents.TimePeriodReleased"/>; receivers read what they need from the scene and the stores.</summary>
public delegate void TimePeriodReleasedHandler();
