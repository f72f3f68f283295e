/*
 * Fixes the order in which sign-up input is refused: empty fields, then the agreement toggle, the
 * e-mail, the user name and last the password. Each row gives the inputs, the expected message key
 * and the fields to be marked, and a null key means that the input is accepted.
 */
using Kelvro.App.Account;
using Xunit;

namespace Kelvro.App.Tests.Account;

public sealed class SignUpChecksTests
{
    /// <summary>
    /// Empty fields are reported together, but a rule failure names one field: a, bad and weak
    /// break all three rules and only the e-mail is marked.
    /// </summary>
    public static TheoryData<string, string, string, bool, string?, AccountField[]> Inputs => new()
    {
        { "", "ada@example.com", "Abcdefg1", true, "userLogin_ErrorType_Empty", [AccountField.Username] },
        { "ada", "", "", true, "userLogin_ErrorType_Empty", [AccountField.Email, AccountField.Password] },
        { "", "", "", false, "userLogin_ErrorType_Empty", [AccountField.Username, AccountField.Email, AccountField.Password] },
        { "ada", "ada@example.com", "Abcdefg1", false, "ui_main_eula_popup_header", [] },
        { "x", "bad", "weak", false, "ui_main_eula_popup_header", [] },          // the toggle is checked before the rules
        { "ada", "ada.example.com", "Abcdefg1", true, "userLogin_forgetPassword_sendMailFailed", [AccountField.Email] },
        { "a", "bad", "weak", true, "userLogin_forgetPassword_sendMailFailed", [AccountField.Email] }, // the e-mail first
        { "a", "ada@example.com", "weak", true, "userLogin_ErrorType_NotValid", [AccountField.Username] },
        { "ada", "ada@example.com", "abcdefg1", true, "userRegister_PasswordInvalid", [AccountField.Password] },
        { "   ", "ada@example.com", "Abcdefg1", true, "userLogin_ErrorType_NotValid", [AccountField.Username] }, // blanks are not empty
        { "Ada", "ada@example.com", " Abcdefg1 ", true, null, [] },
    };

    [Fact]
    public void Half_a_surrogate_pair_is_refused_with_the_fields_message()
    {
        Assert.Equal("userLogin_forgetPassword_sendMailFailed", SignUpChecks.Check("ada", "ada\uD800@example.com", "Abcdefg1", true)?.Key);
        Assert.Equal("userRegister_PasswordInvalid", SignUpChecks.Check("ada", "ada@example.com", "Abcdefg1\uDC00", true)?.Key);
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void First_refusal_in_order(string username, string email, string password, bool toggle, string? key, AccountField[] fields)
    {
        var refusal = SignUpChecks.Check(username, email, password, toggle);
        Assert.Equal(key, refusal?.Key);
        // An accepted input has no refusal object, so there are no fields to compare.
        if (refusal is not null) Assert.Equal(fields, refusal.Fields);
    }
}
