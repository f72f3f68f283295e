using Kelvro.Platform.Auth;

namespace Kelvro.App.Core.Users;

/// <summary>The handler of <see cref="UserManager.UserLoggedIn"/>, given the signed-in account.</summary>
public delegate void UserLoginHandler(AuthAccount account);
