namespace Kelvro.App.Account;

/// <summary>Which message board of the account screens a message or a close is for.</summary>
public enum ErrorBoardType
{
    referral = 0,
    register = 1,
    login = 2,
    createUsername = 3,
    resetPassword = 4,
}
