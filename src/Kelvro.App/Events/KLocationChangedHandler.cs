namespace Kelvro.App.Events;

/// <summary>The arrow's target sub-location changed.</summary>
public delegate void KLocationChangedHandler(KLocation location);
