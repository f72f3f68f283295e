using Kelvro.App.Core.Records;

namespace Kelvro.App.Portals;

/// <summary>The portal the direction arrow points at.</summary>
public delegate void LocateSiteNameAutoChangedHandler(TimePortal timePortal);
