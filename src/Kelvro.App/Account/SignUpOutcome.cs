namespace Kelvro.App.Account;

/// <summary>How a sign-up attempt ended.</summary>
public enum SignUpOutcome
{
    /// <summary>The account and its document exist; the account is still signed in.</summary>
    Created,

    /// <summary>The user name, the e-mail or both are held by a user document.</summary>
    Taken,

    /// <summary>The authentication service refused the account (an address already registered, a weak password).</summary>
    AccountRefused,

    /// <summary>The document batch failed; the new account was removed again so the address stays free.</summary>
    WriteFailed,

    /// <summary>A uniqueness query failed; nothing was created.</summary>
    QueryFailed,
}
