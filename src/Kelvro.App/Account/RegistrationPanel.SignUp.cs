/*
 * Carries a sign-up and a referral check from the click to the answer on screen. ClickedRegister
 * tests the field texts and hands normalised ones to TryToRegister, which runs a SignUpFlow and
 * either shows its refusal or resets the form and goes to the sign-in screen. ConfirmReferralCode
 * trims the code and CheckReferral looks it up, leaving the result in _referredUserId and
 * _referralCodeIsSocial for the next sign-up to read. Both paths switch the buttons off before
 * they await, and the branches that end them switch the buttons on again.
 */
using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Data;
using Kelvro.App.UI;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Database;

namespace Kelvro.App.Account;

public sealed partial class RegistrationPanel
{
    public const string ReferralInfoKey = "ui_main_referencecode_infotext";
    public const string ReferralInvalidKey = "ui_main_reference_code_invalid";
    public const string ReferralValidKey = "ui_main_reference_code_valid";

    /// <summary>Checks the fields in their order, then signs up; the task ends when the attempt has been answered.</summary>
    public async Task ClickedRegister()
    {
        if (userNameInputField is null || emailInputField is null || passwordInputField is null) return;
        // Off before the first await, so a second click cannot start another sign-up; Refuse or
        // the success branch of TryToRegister switches them on again.
        SetRegisterButtons(false);
        var refusal = SignUpChecks.Check(userNameInputField.Value, emailInputField.Value, passwordInputField.Value, registerToggle?.IsOn == true,
            minimumUsernameLength, maximumUsernameLength, minimumPasswordLength, maximumPasswordLength);
        if (refusal is not null)
        {
            Refuse(refusal);
            return;
        }
        // The name and address are normalised because SignUpFlow builds the reservation paths from
        // them. The password is read before anything calls SetRegisterButtons(true), which would
        // empty it.
        await TryToRegister(AccountFieldRules.NormalizeUsername(userNameInputField.Value), AccountFieldRules.NormalizeEmail(emailInputField.Value),
            passwordInputField.Value.Trim());
    }

    public async Task TryToRegister(string usernameText, string emailText1, string passwordText1)
    {
        var auth = KAppServices.Current.Auth;
        var flow = new SignUpFlow(TesselFirebaseRoute.GetFirebaseFirestore(), auth, () => Time.UtcNow);
        // An empty _referredUserId means no referrer and goes to the flow as null. The flag
        // decides whether the id is also committed as a shared code.
        var result = await flow.TryToRegister(usernameText, emailText1, passwordText1, AccountSettings.SelectedLanguage, AccountSettings.DecoyModelUrl,
            _referredUserId.Length > 0 ? _referredUserId : null, _referralCodeIsSocial);
        // WriteFailed belongs here too, since the authentication account had been created before
        // the write failed; its refusal then goes on the board just below. Taken, AccountRefused
        // and QueryFailed skip this block.
        if (result.Outcome is SignUpOutcome.Created or SignUpOutcome.WriteFailed)
        {
            registerErrorBoard?.SetActive(false);
            SetOutlines(MessageBoard.OutlineNormal, AccountField.Username, AccountField.Email, AccountField.Password);
            AnalyticsManager.LogEvent(AnalyticsManager.Events.app_register_button_register);
        }
        if (result.Outcome != SignUpOutcome.Created)
        {
            Refuse(result.Refusal!);
            return;
        }
        // SignUpFlow leaves the new account signed in, and the agreement has to be stored for it
        // before SignOut.
        if (AccountSettings.Store is { } store) await LoginPanel.Logged(store.UpdateUserAgreement(), "UpdateUserAgreement");
        auth.SignOut();
        SetRegisterButtons(true);
        referralConfirmedContainer?.SetActive(false);
        referralHasContainer?.SetActive(true);
        // Left in place, the referrer would also be passed along with the next account made on
        // this screen. After a refusal it is kept, so a retry still carries it.
        _referredUserId = string.Empty;
        _referralCodeIsSocial = false;
        foreach (var field in new[] { userNameInputField, emailInputField, passwordInputField, referralInputField })
            field?.SetValueWithoutNotify(string.Empty);
        if (registerToggle is not null) registerToggle.IsOn = false;
        if (GetPanel(PANELS.Login) is LoginPanel login)
        {
            login.cameFromRegister = true;
            login.Show();
        }
        uiController?.ClearStackForHome(PANELS.Login);
    }

    /// <summary>The referral check: the code trimmed, looked up as a user's own code and then as an active shared code.</summary>
    public async Task ConfirmReferralCode()
    {
        // Dropping the earlier result first means that an empty, unknown or failed code leaves no
        // referrer behind.
        _referredUserId = string.Empty;
        _referralCodeIsSocial = false;
        if (referralInputField is null) return;
        // Tested before trimming: "" gets the empty message and returns with the buttons
        // untouched, while three blanks pass here, trim to length 0 and are reported as an invalid
        // code below.
        if (referralInputField.Value.Length == 0)
        {
            SetRegisterError(SignUpChecks.EmptyKey, ErrorMessageType.Failed, ErrorBoardType.referral);
            SetOutlines(MessageBoard.OutlineError, AccountField.Referral);
            return;
        }
        SetRegisterButtons(false);
        string code = referralInputField.Value.Trim();
        if (code.Length == 0)
        {
            SetRegisterError(ReferralInvalidKey, ErrorMessageType.Failed, ErrorBoardType.referral);
            AnalyticsManager.LogEvent(AnalyticsManager.Events.app_reference_display_warning_invalidcode);
            SetRegisterButtons(true);
            return;
        }
        await CheckReferral(code);
    }

    public async Task CheckReferral(string referralText)
    {
        ReferralMatch match;
        try { match = await AppReferralCodes.CheckReferral(TesselFirebaseRoute.GetFirebaseFirestore(), referralText); }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            // A failed lookup says nothing about the code, so the typed text stays for another try
            // and the message is the unknown error, not the invalid code.
            Log.Warning("Referral lookup failed: " + ex.Message);
            SetRegisterError(SignUpResult.UnknownErrorKey, ErrorMessageType.Failed, ErrorBoardType.referral);
            SetRegisterButtons(true);
            return;
        }
        ShowReferralMatch(match);
        if (match.Found)
        {
            // With UserId "u1" and SharedCodeId "s7" this stores "s7" and a true flag; with "u1"
            // alone it stores "u1" and false. Found guarantees that the id is not null.
            _referredUserId = match.ReferredUserId!;
            _referralCodeIsSocial = match.IsSocial;
        }
        else
        {
            referralInputField?.SetValueWithoutNotify(string.Empty);
            SetRegisterError(ReferralInvalidKey, ErrorMessageType.Failed, ErrorBoardType.referral);
            AnalyticsManager.LogEvent(AnalyticsManager.Events.app_reference_display_warning_invalidcode);
        }
        SetRegisterButtons(true);
        // The add button and the confirmed row swap places, so one of the two is showing after
        // each answered lookup.
        referralHasContainer?.SetActive(!match.Found);
        referralConfirmedContainer?.SetActive(match.Found);
    }

    /// <summary>The success message and its analytics event once per lookup that found the code; the outline back to normal.</summary>
    private void ShowReferralMatch(ReferralMatch match)
    {
        // A match with both ids goes round twice and logs two events; with neither, only the
        // outline reset below has an effect.
        foreach (var found in new[] { match.UserId, match.SharedCodeId })
        {
            if (found is null) continue;
            SetRegisterError(ReferralValidKey, ErrorMessageType.Success, ErrorBoardType.referral);
            AnalyticsManager.LogEvent(AnalyticsManager.Events.app_reference_display_warning_acceptedcode);
        }
        SetOutlines(MessageBoard.OutlineNormal, AccountField.Referral);
    }

    /// <summary>
    /// Ends a refused attempt. Switching the buttons on empties the password, so it must be typed
    /// again while name and address stay. A refusal that names no field leaves the outlines as they
    /// are.
    /// </summary>
    private void Refuse(FieldRefusal refusal)
    {
        SetRegisterButtons(true);
        SetRegisterError(refusal.Key, ErrorMessageType.Failed, ErrorBoardType.register);
        SetOutlines(MessageBoard.OutlineError, refusal.Fields.ToArray());
    }
}
