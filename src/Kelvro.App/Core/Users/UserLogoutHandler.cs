namespace Kelvro.App.Core.Users;

/// <summary>The handler of <see cref="UserManager.UserLoggedOut"/>.</summary>
public delegate void UserLogoutHandler();
