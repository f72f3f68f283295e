/*
 * Checks the two consent screens: the user agreement, whose versions are documents and whose
 * acceptances are stored per user, and the first-run terms, whose acceptance is a player setting.
 * The agreement cases load the versions with GetAllUserAgreement before a check or the screen can
 * use the latest one. The terms cases delete the stored key through the setup callback, so that
 * the app takes the start for a first run and opens the screen by itself.
 */
using Kelvro.App.Account;
using Kelvro.App.Core.Startup;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Xunit;

namespace Kelvro.App.Tests.Account;

public sealed class AgreementTests
{
    [Fact]
    public void A_user_who_accepted_1_2_is_asked_for_1_10_and_the_acceptance_is_written_once()
    {
        using var s = new AccountScreens();
        string uid = s.Account("ada@example.com", "Abcdefg1", ("referral", new Dictionary<string, object?> { ["referredByUserId"] = "x" }));
        // The older acceptance is seeded under its version as document id, the same place where
        // the screen's own acceptance is looked for below.
        s.Harness.Db.Set($"Users/{uid}/Agreements/1.2", ("version", "1.2"), ("acceptDate", DateTime.UnixEpoch));
        var login = s.Login;
        login.Show();
        login.emailInputField!.Value = "ada@example.com";
        login.passwordInputField!.Value = "Abcdefg1";
        s.Run(login.ClickedLogin());
        s.Run(s.Store.GetAllUserAgreement());
        // 1.10 counts as newer than the accepted 1.2, although plain text order puts it first, as
        // the sorted ids at the end show.
        Assert.Equal("1.10", s.Store.userAgreementLastVersion.version);   // 2.0 is not published

        s.Run(s.Store.CheckUserAgreementVersion());
        var screen = (UserAgreementPanel)UIPanel.GetPanel(PANELS.UserAgreement)!;
        Assert.True(screen.isVisible);
        Assert.Equal("Agreement 1.10", screen.agreementText!.Value);

        // Declining opens the policy popup and leaves the agreement on screen, so it is no way
        // past it.
        screen.ClickedDecline();
        Assert.True(screen.registerPolicyPopup!.ActiveSelf);
        Assert.True(screen.isVisible);

        s.Run(screen.ClickedAcceptAsync());
        Assert.False(screen.isVisible);
        s.Run(s.Store.CheckUserAgreementVersion());
        Assert.False(screen.isVisible, "an accepted version only logs");
        // Shown by hand, because the check no longer opens it. Accepting again must add no
        // document: the seeded 1.2 and the new 1.10 are all that is expected.
        screen.Show();
        s.Run(screen.ClickedAcceptAsync());
        var accepted = s.Harness.Run(s.Harness.Db.Database.Collection($"Users/{uid}/Agreements").GetSnapshotAsync());
        Assert.Equal(["1.10", "1.2"], accepted.Documents.Select(d => d.Id).OrderBy(id => id, StringComparer.Ordinal));
        // Two explicit checks ran, but the first came before the acceptance and opened the screen
        // instead, so one line is expected.
        Assert.Equal(1, s.Harness.LogCount("latestVersion 1.10 already accepted by " + uid));
    }

    [Fact]
    public void A_failed_acceptance_keeps_the_screen()
    {
        using var s = new AccountScreens();
        string uid = s.Account("ada@example.com", "Abcdefg1");
        s.Harness.Run(s.Harness.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", "Abcdefg1"));
        s.Run(s.Store.GetAllUserAgreement());
        var screen = (UserAgreementPanel)UIPanel.GetPanel(PANELS.UserAgreement)!;
        screen.Show();
        // Armed after the sign-in and the version load, so that neither can use up the single
        // failure meant for the acceptance write.
        s.Harness.Db.Database.Faults.FailNext($"Users/{uid}/Agreements/*", 1, Kelvro.Platform.Database.DatabaseErrorCode.Unavailable);
        s.Run(screen.ClickedAcceptAsync());
        Assert.True(screen.isVisible);
    }

    [Fact]
    public void A_missing_culture_text_shows_an_empty_agreement()
    {
        using var s = new AccountScreens(h => h.Db.Set("AppSettings/UserAgreements/Versions/3.0",
            ("version", "3.0"), ("status", true), ("descriptions", new Dictionary<string, object?> { ["de-DE"] = "Vereinbarung" })));
        // Version 3.0 has a text for de-DE alone. With no text for the selected language the panel
        // shows an empty string and not the German one.
        s.Run(s.Store.GetAllUserAgreement());
        var screen = (UserAgreementPanel)UIPanel.GetPanel(PANELS.UserAgreement)!;
        screen.Show();
        Assert.Equal("", screen.agreementText!.Value);
    }
}

public sealed class EulaTests
{
    /// <summary>
    /// A selected locale wins over the system language: tr-TR with an en-GB system stays tr-TR.
    /// With none selected, a tr-TR system gives Turkish and de-DE falls back to en-US.
    /// </summary>
    [Theory]
    [InlineData("tr-TR", "en-GB", "tr-TR")]
    [InlineData("en-US", "tr-TR", "en-US")]
    [InlineData(null, "tr-TR", "tr-TR")]      // neither locale selected: the system language decides
    [InlineData(null, "de-DE", "en-US")]
    public void The_first_run_screen_picks_the_language(string? selected, string systemLanguage, string expected)
    {
        using var s = new AccountScreens(h => h.Host.World.PlayerSettings.DeleteKey(EULAPanel.EulaKey));
        var eula = (EULAPanel)UIPanel.GetPanel(PANELS.Eula)!;
        s.Harness.Host.RunUntil(() => eula.isVisible, AppHarness.Patience);
        // The screen has already opened once under the harness's own languages. It is hidden,
        // given the languages of this case and shown again, so that the choice is made afresh.
        eula.Hide(true);
        s.Harness.Device.SystemLanguage = systemLanguage;
        // Index -1 clears the selection, which is the state the two null rows need.
        if (selected is null) s.Harness.Locales.SelectLocale(-1);
        else s.Harness.Locales.SelectLocale(selected);
        eula.Show();
        s.Harness.Host.Step(3);
        Assert.Equal(expected, s.Harness.Host.World.PlayerSettings.GetString(UserInit.SelectedLanguageKey));
        Assert.Equal(expected, s.Harness.Locales.SelectedLocale!.Code);
        // The toggles must agree with the stored choice, so exactly one of the two is on.
        Assert.Equal(expected == "tr-TR", eula.buttonTr!.GetComponent<Kelvro.Engine.UI.Controls.Toggle>()!.IsOn);
        Assert.Equal(expected == "en-US", eula.buttonEn!.GetComponent<Kelvro.Engine.UI.Controls.Toggle>()!.IsOn);

        eula.ChangeLocalizationToEnglish(false);                        // switching a toggle off changes nothing
        Assert.Equal(expected, s.Harness.Locales.SelectedLocale!.Code);

        eula.ClickedAccept();
        Assert.Equal(1, s.Harness.Host.World.PlayerSettings.GetInt(EULAPanel.EulaKey, 0));
        Assert.False(eula.isVisible);
        Assert.Equal(expected == "tr-TR" ? "Turkish" : "English", s.Harness.Analytics.UserProperties["Language"]);
    }

    [Fact]
    public void Declining_the_terms_quits_and_leaves_them_unaccepted()
    {
        using var s = new AccountScreens(h => h.Host.World.PlayerSettings.DeleteKey(EULAPanel.EulaKey));
        var eula = (EULAPanel)UIPanel.GetPanel(PANELS.Eula)!;
        s.Harness.Host.RunUntil(() => eula.isVisible, AppHarness.Patience);
        eula.ClickedDecline();
        Assert.True(s.Harness.Host.World.App.QuitRequested);
        // Zero is also the default passed here, so a key that was never written reads the same as
        // one not accepted.
        Assert.Equal(0, s.Harness.Host.World.PlayerSettings.GetInt(EULAPanel.EulaKey, 0));
    }
}
