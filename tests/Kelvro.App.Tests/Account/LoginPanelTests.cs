/*
 * Drives the sign-in screen and the in-window account chooser through the app harness, and checks
 * both what they show and what they leave in authentication, the user store and the database. A
 * LoginPanel case builds its own AccountScreens, prepares an account or a provider answer, clicks,
 * and reads the message boards by text key. A click returns a task that must be run to its end
 * before its result is checked, and ChooseNext or CancelNext must come before the click they
 * answer. AccountChooserTests prepares no answer and works the chooser by hand while the click is
 * still pending.
 */
using System.Net;
using Kelvro.App.Account;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI.Controls;
using Xunit;

namespace Kelvro.App.Tests.Account;

public sealed class LoginPanelTests
{


    /// <summary>
    /// Types the values exactly as given, blanks included, and returns when the login task has
    /// finished, so callers see the final boards and buttons.
    /// </summary>
    private static LoginPanel SignIn(AccountScreens _s, string email, string password)
    {
        var login = _s.Login;
        login.Show();
        login.emailInputField!.Value = email;
        login.passwordInputField!.Value = password;
        _s.Run(login.ClickedLogin());
        return login;
    }

    /// <summary>
    /// The coloured outline is the Image on the field's own object; a field without one fails the
    /// test here.
    /// </summary>
    private static Color Outline(InputField? field) => field!.GameObject.GetComponent<Image>()!.Color;

    [Theory]
    [InlineData("ada@example.com", "Wrong-pass-1", "userLogin_ErrorType_Incorrect")]
    [InlineData("nobody@example.com", "Abcdefg1", "userLogin_ErrorType_Incorrect")]
    [InlineData("   ", "Abcdefg1", "userLogin_ErrorType_Incorrect")]        // blanks pass the empty check and are refused
    public void Refused_sign_ins_show_a_red_board_and_leave_the_buttons_usable(string email, string password, string key)
    {
        using var _s = new AccountScreens();
        _s.Account("ada@example.com", "Abcdefg1");
        var login = SignIn(_s, email, password);
        Assert.Equal(key, AccountScreens.Shown(login.loginErrorBoard));
        // The board's parts are found by child path, so renaming "Board" or "Icon" in the panel
        // breaks these checks.
        Assert.Equal(MessageBoard.FailedBoard, login.loginErrorBoard!.Transform.Find("Board")!.GameObject.GetComponent<Image>()!.Color);
        Assert.Equal(MessageBoard.FailedIcon, login.loginErrorBoard.Transform.Find("Board/Icon")!.GameObject.GetComponent<Text>()!.Color);
        Assert.True(login.loginButton!.Interactable && login.googleButton!.Interactable);
        Assert.False(_s.Store.user.logged);
    }

    [Fact]
    public void An_empty_field_turns_red_and_closing_the_board_restores_the_outline()
    {
        using var _s = new AccountScreens();
        var login = SignIn(_s, "ada@example.com", "");
        Assert.Equal("userLogin_ErrorType_Empty", AccountScreens.Shown(login.loginErrorBoard));
        // Just the empty field is marked; the filled address keeps its normal outline.
        Assert.Equal(MessageBoard.OutlineError, Outline(login.passwordInputField));
        Assert.Equal(MessageBoard.OutlineNormal, Outline(login.emailInputField));
        // Goes through the button's click event, since closing must also reset the outline and not
        // merely hide the board.
        MessageBoard.CloseButton(login.loginErrorBoard!)!.OnClick.Invoke();
        Assert.False(login.loginErrorBoard!.ActiveSelf);
        Assert.Equal(MessageBoard.OutlineNormal, Outline(login.passwordInputField));
    }

    [Fact]
    public void A_provider_only_address_signing_in_with_a_password_sees_the_different_credentials_board()
    {
        using var _s = new AccountScreens();
        // The first sign-in through the provider makes an account that has no password. After
        // signing out, the same address is tried with one, and the board must point to the other
        // way in instead of calling the password wrong.
        _s.ChooseNext("grace@example.com", "Grace Hopper");
        _s.Run(_s.Login.ClickedGoogleLogin());
        _s.Harness.Auth.SignOut();
        var login = SignIn(_s, "grace@example.com", "Abcdefg1");
        Assert.Equal("different_credentials_error_text", AccountScreens.Shown(login.loginErrorBoard));
    }

    [Fact]
    public void A_returning_user_is_stored_in_the_user_store_with_a_live_document()
    {
        using var _s = new AccountScreens();
        string uid = _s.Account("ada@example.com", "Abcdefg1", ("visitedSiteIds", new List<object?> { "a-fortress" }));
        // Blanks around both values must be trimmed, because the account was created without them.
        var login = SignIn(_s, " ada@example.com ", " Abcdefg1 ");
        Assert.True(_s.Store.user.logged);
        Assert.Equal("ada", _s.Store.user.username);
        Assert.Equal(["a-fortress"], _s.Store.user.visitedSiteIds!);
        Assert.Equal(10, _s.Store.user.orvelCoins);
        // The live document object is filled as well as the plain user record, and both must carry
        // the same name.
        Assert.Equal("ada", _s.Store.userInformation!.username);
        Assert.Equal(uid, _s.Harness.Auth.CurrentUser!.Uid);
        // A successful sign-in clears the typed address.
        Assert.Equal("", login.emailInputField!.Value);
        Assert.Equal(1, _s.Harness.Analytics.EventNames.Count(n => n == "app_login_button_login"));
    }

    [Theory]
    [InlineData("google")]
    [InlineData("facebook")]
    public void A_first_provider_sign_in_creates_the_user_document_once(string provider)
    {
        using var _s = new AccountScreens();
        // A local function, so that both sign-ins of the case go through the same provider's
        // button.
        Task Click() => provider == "google" ? _s.Login.ClickedGoogleLogin() : _s.Login.ClickedFacebookLogin();
        _s.Login.Show();
        _s.ChooseNext("grace@example.com", "Grace Hopper");
        _s.Run(Click());
        string uid = _s.Harness.Auth.CurrentUser!.Uid;
        var first = _s.Read("Users/" + uid);
        // The empty user name and the missing referral are the two things the mandatory-values
        // gate asks for, so a new provider user starts out with both open.
        Assert.Equal("", first.GetValue<string>("username"));
        Assert.Equal("grace@example.com", first.GetValue<string>("email"));
        Assert.Equal("http://127.0.0.1:9/avatars/decoy.glb", first.GetValue<string>("avatarUrl"));
        Assert.False(first.ContainsField("referral"));
        Assert.False(first.ContainsField("userLevel"));
        Assert.True(_s.Store.user.logged);

        // Changes the document between the sign-ins. If the second one created it again, the name
        // would be empty once more instead of "grace".
        _s.Harness.Db.Set("Users/" + uid, ("username", "grace"), ("email", "grace@example.com"));
        _s.Harness.Auth.SignOut();
        _s.ChooseNext("grace@example.com", "Grace Hopper");
        _s.Run(Click());
        Assert.Equal("grace", _s.Read("Users/" + uid).GetValue<string>("username"));
        Assert.Equal("grace", _s.Store.user.username);
    }

    [Fact]
    public void A_cancelled_provider_sign_in_re_enables_the_buttons_without_a_message()
    {
        using var _s = new AccountScreens();
        _s.Login.Show();
        // The prepared cancellation ends the task normally: no board, no user, and a button that
        // can be pressed again.
        _s.CancelNext();
        _s.Run(_s.Login.ClickedFacebookLogin());
        Assert.True(_s.Login.facebookButton!.Interactable);
        Assert.Null(AccountScreens.Shown(_s.Login.loginErrorBoard));
        Assert.Null(_s.Harness.Auth.CurrentUser);
    }

    /// <summary>
    /// The same refusal is worded by provider: one button names the different credentials, the
    /// other shows the general error.
    /// </summary>
    [Theory]
    [InlineData("google", "different_credentials_error_text")]
    [InlineData("facebook", "unknown_error_text")]
    public void A_provider_that_refuses_the_chosen_person_shows_a_message_and_re_enables_the_buttons(string provider, string shown)
    {
        using var _s = new AccountScreens();
        // As the shared server's provider answers for an address another device holds.
        _s.Harness.Auth.IdentityProvider.Issuer = (_, _, _) => Task.FromException<Kelvro.Platform.Auth.IdentityProviderResult>(
            new Kelvro.Platform.Auth.AuthException(Kelvro.Platform.Auth.AuthErrorCode.AccountExistsWithDifferentCredential,
                Kelvro.Platform.Auth.AuthException.DifferentCredentialsMessage));
        _s.Login.Show();
        _s.ChooseNext("grace@example.com", "Grace Hopper");
        _s.Run(provider == "google" ? _s.Login.ClickedGoogleLogin() : _s.Login.ClickedFacebookLogin());
        Assert.Equal(shown, AccountScreens.Shown(_s.Login.loginErrorBoard));
        Assert.True(_s.Login.facebookButton!.Interactable);
        Assert.Null(_s.Harness.Auth.CurrentUser);
    }

    [Fact]
    public void A_failed_read_of_the_user_document_keeps_the_sign_in_screen()
    {
        using var _s = new AccountScreens();
        string uid = _s.Account("ada@example.com", "Abcdefg1");
        // Added after the account is seeded, so the failure hits the read during sign-in. The
        // password is accepted, yet without the user document the screen must stay open and
        // usable.
        _s.Harness.Db.FailingPaths.Add("Users/" + uid);
        var login = SignIn(_s, "ada@example.com", "Abcdefg1");
        Assert.Equal("unknown_error_text", AccountScreens.Shown(login.loginErrorBoard));
        Assert.True(login.loginButton!.Interactable);
        Assert.True(login.isVisible);
    }

    /// <summary>
    /// The message follows the server's status and not the outbox: in the third row a mail is
    /// written but the status is 500, so failure is shown. An unknown address gets the success text
    /// with no mail, and a malformed one fails even though the status would be OK.
    /// </summary>
    [Theory]
    [InlineData("ada@example.com", HttpStatusCode.OK, "userLogin_forgetPassword_sendMailSuccess", 1)]
    [InlineData("nobody@example.com", HttpStatusCode.OK, "userLogin_forgetPassword_sendMailSuccess", 0)]  // the same answer
    [InlineData("ada@example.com", HttpStatusCode.InternalServerError, "userLogin_forgetPassword_sendMailFailed", 1)]
    [InlineData("not-an-address", HttpStatusCode.OK, "userLogin_forgetPassword_sendMailFailed", 0)]
    public void Password_reset_requests(string email, HttpStatusCode status, string key, int mails)
    {
        using var _s = new AccountScreens();
        _s.Account("ada@example.com", "Abcdefg1");
        _s.ResetStatus = status;
        var login = _s.Login;
        login.Show();
        login.OpenResetPasswordContiner();
        login.resetEmailInputField!.Value = " " + email.ToUpperInvariant() + " ";
        // Counted first because the outbox may already hold mails; the difference belongs to this
        // request.
        int before = _s.Harness.Auth.Outbox.Files().Count;
        _s.Run(login.ClickedResetPassword());
        Assert.Equal(key, AccountScreens.Shown(login.resetErrorBoard));
        int after = _s.Harness.Auth.Outbox.Files().Count;
        Assert.Equal(mails, after - before);
        Assert.True(login.resetPasswordButton!.Interactable);
        if (mails > 0) Assert.Contains("\"email\": \"" + email + "\"", _s.ResetRequests.Single());
        // After a success the field must be empty; a failed request sets no expectation for it.
        Assert.Equal(key.EndsWith("Success", StringComparison.Ordinal) ? "" : login.resetEmailInputField.Value, login.resetEmailInputField.Value);
    }

    [Fact]
    public void Coming_back_from_a_sign_up_confirms_once()
    {
        using var _s = new AccountScreens();
        var login = _s.Login;
        // The flag is good for one showing: the first Show confirms and uses it up, so hiding and
        // showing again brings no board.
        login.cameFromRegister = true;
        login.Show();
        Assert.Equal("Register_ConfirmationSent", AccountScreens.Shown(login.loginErrorBoard));
        Assert.Equal(MessageBoard.SuccessBoard, login.loginErrorBoard!.Transform.Find("Board")!.GameObject.GetComponent<Image>()!.Color);
        login.Hide(false);
        login.Show();
        Assert.Null(AccountScreens.Shown(login.loginErrorBoard));
    }
}

public sealed class AccountChooserTests
{
    [Fact]
    public void The_in_window_chooser_adds_a_person_then_lists_them_for_the_next_sign_in()
    {
        using var s = new AccountScreens();
        var chooser = Kelvro.Engine.Core.EngineObject.FindObjectOfType<AccountChooserScreen>()!;
        s.Login.Show();
        // Left unawaited on purpose: the task cannot finish until the chooser has an answer, so
        // awaiting it here would block. The frames run until the chooser holds a request, the form
        // is filled in, and then the task is run to its end.
        var first = s.Login.ClickedGoogleLogin();
        s.Harness.Host.RunUntil(() => chooser.current is not null, AppHarness.Patience);
        Assert.True(chooser.overlay!.ActiveSelf);
        Assert.True(chooser.addForm!.ActiveSelf, "a provider that knows nobody asks for a person");
        // A malformed address must leave the request open, so the person can correct it in the
        // same form.
        chooser.emailInputField!.Value = "not an address";
        chooser.AddAccount();
        Assert.NotNull(chooser.current);
        chooser.emailInputField.Value = "lin@example.com";
        chooser.nameInputField!.Value = "Lin Hua";
        chooser.AddAccount();
        s.Run(first);
        Assert.False(chooser.overlay.ActiveSelf);
        Assert.Equal("lin@example.com", s.Harness.Auth.CurrentUser!.Email);

        s.Harness.Auth.SignOut();
        var second = s.Login.ClickedGoogleLogin();
        s.Harness.Host.RunUntil(() => chooser.current is not null, AppHarness.Patience);
        // One entry shows that the added person was remembered and that the malformed attempt was
        // not.
        Assert.Single(chooser.accountList!.Children);
        chooser.accountList.Children[0].GameObject.GetComponent<Kelvro.Engine.UI.Controls.Button>()!.OnClick.Invoke();
        s.Run(second);
        Assert.Equal("lin@example.com", s.Harness.Auth.CurrentUser!.Email);

        s.Harness.Auth.SignOut();
        var third = s.Login.ClickedGoogleLogin();
        s.Harness.Host.RunUntil(() => chooser.current is not null, AppHarness.Patience);
        // Cancelling has to complete the pending task too; otherwise the run below would wait
        // until its limit and the button would stay disabled.
        chooser.Cancel();
        s.Run(third);
        Assert.Null(s.Harness.Auth.CurrentUser);
        Assert.True(s.Login.googleButton!.Interactable);
    }
}
