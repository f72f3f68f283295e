namespace Kelvro.App.Account;

/// <summary>The sign-up screen's local checks, in their order; the first refusal is the one shown.</summary>
public static class SignUpChecks
{
    public const string EmptyKey = "userLogin_ErrorType_Empty";
    public const string AgreementKey = "ui_main_eula_popup_header";
    public const string EmailKey = "userLogin_forgetPassword_sendMailFailed";
    public const string UsernameKey = "userLogin_ErrorType_NotValid";
    public const string PasswordKey = "userRegister_PasswordInvalid";

    /// <summary>
    /// None when every field passes. Only exactly empty texts count as empty (blanks are left to the rules); every empty field
    /// turns red with the one empty message.
    /// </summary>
    public static FieldRefusal? Check(string username, string email, string password, bool agreementAccepted,
        int minimumUsernameLength = AccountFieldRules.DefaultMinimumUsernameLength, int maximumUsernameLength = AccountFieldRules.DefaultMaximumUsernameLength,
        int minimumPasswordLength = AccountFieldRules.DefaultMinimumPasswordLength, int maximumPasswordLength = AccountFieldRules.DefaultMaximumPasswordLength)
    {
        var empty = new List<AccountField>();
        if (username.Length == 0) empty.Add(AccountField.Username);
        if (email.Length == 0) empty.Add(AccountField.Email);
        if (password.Length == 0) empty.Add(AccountField.Password);
        if (empty.Count > 0) return new FieldRefusal(EmptyKey, empty);
        if (!agreementAccepted) return new FieldRefusal(AgreementKey);
        if (!AccountFieldRules.IsValidEmail(email)) return new FieldRefusal(EmailKey, AccountField.Email);
        if (!AccountFieldRules.IsLooksLikeName(username, minimumUsernameLength, maximumUsernameLength))
            return new FieldRefusal(UsernameKey, AccountField.Username);
        if (!AccountFieldRules.IsPasswordRequirementsOk(password, minimumPasswordLength, maximumPasswordLength))
            return new FieldRefusal(PasswordKey, AccountField.Password);
        return null;
    }
}
