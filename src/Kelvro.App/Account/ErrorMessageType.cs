namespace Kelvro.App.Account;

/// <summary>The three looks of a message board of the account screens.</summary>
public enum ErrorMessageType
{
    Failed = 0,
    Success = 1,
    Info = 2,
}
