namespace Kelvro.App.Events;

/// <summary>Collecting at a sub-location ends.</summary>
public delegate void CollectEndDelegate();
