namespace Kelvro.App.Account;

/// <summary>The sign-in method last started on the sign-in screen.</summary>
public enum LoginType
{
    Email = 0,
    Facebook = 1,
    Google = 2,
    Apple = 3,
}
