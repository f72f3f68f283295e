namespace Kelvro.App.Core.Users;

/// <summary>The handler of <see cref="UserManager.ZebPointsChanged"/>.</summary>
public delegate void ZebPointsChangedHandler();
