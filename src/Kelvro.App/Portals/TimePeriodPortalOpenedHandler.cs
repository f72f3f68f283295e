namespace Kelvro.App.Portals;

/// <summary>Signal of <see cref="KEvents.TimePeriodPortalOpened"/>; receivers read what they need from the scene and the stores.</summary>
public delegate void TimePeriodPortalOpenedHandler();
