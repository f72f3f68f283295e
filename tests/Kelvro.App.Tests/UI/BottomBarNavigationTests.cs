/*
 * Checks on the real screens that the lit toggle of the bottom bar and the panel on top of the
 * panel stack agree, however the screen was reached. Each test starts from SignedInOnHome, which
 * signs an account in through the login panel and returns the disposable screens. It then moves by
 * tapping tabs, calling a back handler, showing a panel or loading the scene, and compares both
 * sides through AssertLit. Bar and Shown read static state of the running app, so they have to be
 * read anew after each move and need the screens to be built first.
 */
using Kelvro.App.Core;
using Kelvro.App.Events;
using Kelvro.App.Profile;
using Kelvro.App.Tests.Account;
using Kelvro.App.Tests.Events;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;

namespace Kelvro.App.Tests.UI;

/// <summary>The bottom bar's lit tab against the shown panel, on the real screens, after each way of arriving at a screen.</summary>
public sealed class BottomBarNavigationTests
{
    internal const string Email = "ada@example.com", Password = "Abcdefg1";

    private static BottomBarController Bar => BottomBarController.instance!;

    /// <summary>
    /// The last entry of the stack is the panel on top; with an empty stack the index throws, so a
    /// panel must have been shown before.
    /// </summary>
    private static PANELS Shown => UIPanel.uiController!.panelStack[^1];

    /// <summary>A finger's tap: it flips the tab, which a group refuses for the tab that is on.</summary>
    private static void Tap(Toggle tab) => tab.OnPointerClick(new PointerEventData());

    /// <summary>
    /// Answers "none" when all three tabs are off, which is a valid state for a panel that no tab
    /// opens. Two lit tabs fail here, before any name is compared.
    /// </summary>
    private static string LitTab()
    {
        var lit = new[] { Bar.buttonHome, Bar.buttonSecondary, Bar.buttonProfile }.Where(t => t!.IsOn).ToList();
        Assert.True(lit.Count <= 1, "at most one tab is lit");
        return lit.Count == 0 ? "none" : lit[0]!.Name;
    }

    // The tab that names the panel, and that no other tab is lit.
    private static void AssertLit(string tab, PANELS shown)
    {
        Assert.Equal(shown, Shown);
        Assert.Equal(tab, LitTab());
        foreach (var t in new[] { Bar.buttonHome, Bar.buttonSecondary, Bar.buttonProfile })
        {
            var label = t!.GetComponentInChildren<LocalizedText>(includeInactive: true)!.GetComponent<Text>()!;
            Assert.True(label.Color == (t.IsOn ? Palette.Brand : Palette.TabOff), $"{t.Name}'s label is coloured as the tab is lit");
        }
    }

    /// <param name="firstStart">Given the history a new user meets before signing in.</param>
    internal static AccountScreens SignedInOnHome(Action<AppHarness>? arrange = null, Action<List<PANELS>>? firstStart = null)
    {
        var s = new AccountScreens(arrange);
        string uid = s.Account(Email, Password, ("referral", TestDoc.Map(("referredByUserId", "someone"))));
        // Stored before the sign-in, like the referral above, so the account already holds both
        // when the home page opens.
        s.Harness.Db.Set($"Users/{uid}/Agreements/accepted", ("version", "1.10"));
        // As a new user meets it: start-up opens the home page of the moment, which sends a signed-out user to the sign-in screen.
        UIPanel.GetHomePanel()!.Show();
        Assert.Equal(PANELS.Login, Shown);
        // ToList hands over a copy, so the caller keeps the signed-out history while the login
        // below goes on changing the stack.
        firstStart?.Invoke(UIPanel.uiController!.panelStack.ToList());
        s.Login.emailInputField!.Value = Email;
        s.Login.passwordInputField!.Value = Password;
        s.Run(s.Login.ClickedLogin());
        s.Harness.Host.RunFor(1);
        return s;
    }

    [Fact]
    public void After_signing_in_and_after_the_profiles_back_arrow_the_lit_tab_names_the_shown_panel_and_every_tab_opens_its_panel()
    {
        using var s = SignedInOnHome();
        AssertLit("ButtonHome", PANELS.Home);

        Tap(Bar.buttonProfile!);
        var profile = (ProfilePanel)UIPanel.GetPanel(PANELS.Profile)!;
        Assert.True(profile.isVisible);
        AssertLit("ButtonProfile", PANELS.Profile);

        profile.ClickedBack();
        AssertLit("ButtonHome", PANELS.Home);
        // This tap works only if going back has switched the profile tab off, because a group
        // refuses a tap on the tab that is on.
        Tap(Bar.buttonProfile!);
        Assert.True(profile.isVisible, "the profile tab opens the profile again at once");

        profile.ClickedBack();
        Tap(Bar.buttonSecondary!);
        Assert.True(UIPanel.GetPanel(PANELS.KEventHome)!.isVisible);
        AssertLit("ButtonSecondary", PANELS.KEventHome);
        Tap(Bar.buttonHome!);
        AssertLit("ButtonHome", PANELS.Home);
        // A second tap on the lit home tab must change neither the light nor the panel.
        Tap(Bar.buttonHome!);
        AssertLit("ButtonHome", PANELS.Home);
    }

    [Fact]
    public void A_panel_no_tab_opens_lights_none_so_every_tab_opens_from_it()
    {
        using var s = SignedInOnHome();
        UIPanel.GetPanel(PANELS.TimePortals)!.Show();
        AssertLit("none", PANELS.TimePortals);
        Tap(Bar.buttonHome!);
        AssertLit("ButtonHome", PANELS.Home);
    }

    [Fact]
    public void Back_from_photo_mode_with_an_event_keeps_the_event_arrangement_and_home_opens_the_event_page()
    {
        // The fixture's object is destroyed as soon as it has seeded the event, so the controller
        // checked next is not the fixture's own.
        using var s = SignedInOnHome(h => EngineObject.DestroyImmediate(EventFixture.Seed(h).GameObject));
        Assert.NotNull(KEventController.instance?.currentKEvent);
        AssertLit("ButtonHome", PANELS.KEventHome);

        s.Run(SceneUtility.LoadMainUIScene(PANELS.PhotoTaking, null));
        s.Harness.Host.Step();
        Assert.True(UIPanel.GetPanel(PANELS.PhotoTaking)!.isVisible);
        // With an event the tabs trade targets: home opens KEventHome and the secondary tab opens
        // Home, as the taps below confirm.
        Assert.Equal(BottomBarFunctionality.EventFirst, Bar.currentFunctionality);
        Assert.Equal("ui_main_tab_timeportals", Bar.secondaryButtonText!.Key);
        AssertLit("none", PANELS.PhotoTaking);

        Tap(Bar.buttonHome!);
        Assert.True(UIPanel.GetPanel(PANELS.KEventHome)!.isVisible, "home opens the event page");
        AssertLit("ButtonHome", PANELS.KEventHome);
        Tap(Bar.buttonSecondary!);
        AssertLit("ButtonSecondary", PANELS.Home);
    }
}
