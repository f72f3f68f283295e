namespace Kelvro.App.Events;

/// <summary>The whole-metre distance to the target changed; the distance in metres.</summary>
public delegate void KLocationDistanceHandler(float distance);
