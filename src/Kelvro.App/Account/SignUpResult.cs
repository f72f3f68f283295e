using Kelvro.Platform.Auth;

namespace Kelvro.App.Account;

/// <summary>The end of a sign-up attempt: its outcome, the fields found taken, and the new account when one was made.</summary>
public sealed record SignUpResult(SignUpOutcome Outcome, IReadOnlyList<AccountField> TakenFields, AuthAccount? Account)
{
    public const string UsernameTakenKey = "userLogin_ErrorType_hasAnotherUser";
    public const string EmailTakenKey = "userLogin_forgetPassword_emailhasAnotherUser";
    public const string UnknownErrorKey = "unknown_error_text";

    /// <summary>The refusal the register board shows; none for a created account. Both taken: the e-mail message, both red.</summary>
    public FieldRefusal? Refusal => Outcome switch
    {
        SignUpOutcome.Created => null,
        SignUpOutcome.Taken => new FieldRefusal(TakenFields.Contains(AccountField.Email) ? EmailTakenKey : UsernameTakenKey, TakenFields),
        SignUpOutcome.AccountRefused => new FieldRefusal(SignUpChecks.EmailKey),
        _ => new FieldRefusal(UnknownErrorKey),
    };
}
