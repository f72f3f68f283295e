namespace Kelvro.App.Core.Users;

/// <summary>The handler of <see cref="UserManager.EnergyChanged"/>.</summary>
public delegate void EnergyChangedHandler();
