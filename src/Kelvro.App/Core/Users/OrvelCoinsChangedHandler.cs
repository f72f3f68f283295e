namespace Kelvro.App.Core.Users;

/// <summary>The handler of <see cref="UserManager.OrvelCoinsChanged"/>.</summary>
public delegate void OrvelCoinsChangedHandler();
