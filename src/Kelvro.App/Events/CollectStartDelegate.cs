namespace Kelvro.App.Events;

/// <summary>Collecting at a sub-location begins.</summary>
public delegate void CollectStartDelegate();
