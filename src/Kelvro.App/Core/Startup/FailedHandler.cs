namespace Kelvro.App.Core.Startup;

/// <summary>The start-up runner stopped at a failed service.</summary>
public delegate void FailedHandler();
