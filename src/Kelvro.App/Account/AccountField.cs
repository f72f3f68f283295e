namespace Kelvro.App.Account;

/// <summary>An input field of the account screens whose outline a refusal turns red.</summary>
public enum AccountField
{
    Username,
    Email,
    Password,
    Referral,
}
