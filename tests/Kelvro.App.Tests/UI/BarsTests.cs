/*
 * Tests the top and bottom bars against the main scene: which parts a panel asks for, how the tabs
 * follow navigation, the badge of the AR bar and the canvas scaling. Each test makes its own
 * MainSceneFixture and reaches the bars through their static instance properties, so the fixture
 * has to exist first and is disposed at the end. Panels are added with the needs under test, then
 * shown or hidden, and the bars are read afterwards.
 */
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.UI;

public class BarsTests
{
    /// <summary>
    /// A strip is hidden through its CanvasGroup and not by deactivation, so transparency, touch
    /// blocking and interactivity are compared together; an invisible strip that still blocked
    /// raycasts would swallow taps.
    /// </summary>
    private static (float Alpha, bool Touches, bool Interactive) Strip(GameObject? container)
    {
        var group = container!.GetComponent<CanvasGroup>()!;
        return (group.Alpha, group.BlocksRaycasts, group.Interactable);
    }

    [Theory]
    [InlineData(TopBottomBarNeeds.Nothing)]
    [InlineData(TopBottomBarNeeds.TopBarBottomProfile)]
    [InlineData(TopBottomBarNeeds.TopBarTop | TopBottomBarNeeds.TopBarBottom | TopBottomBarNeeds.TopBarBottomLogo
        | TopBottomBarNeeds.BottomBar | TopBottomBarNeeds.TokenBoard | TopBottomBarNeeds.EnergyBoard)]
    public void A_panel_shown_gives_the_bars_its_needs(TopBottomBarNeeds needs)
    {
        using var ui = new MainSceneFixture();
        ui.AddPanel(PANELS.Home, needs: needs).Show();
        var top = TopBarController.instance!;
        var bottom = BottomBarController.instance!;
        bool Has(TopBottomBarNeeds flag) => needs.HasFlag(flag);

        // The three strips are compared by their CanvasGroup, while the buttons and boards below
        // are compared by their active state.
        Assert.Equal(Has(TopBottomBarNeeds.TopBarTop) ? (1f, true, true) : (0f, false, false), Strip(top.containerTop));
        Assert.Equal(Has(TopBottomBarNeeds.TopBarBottom) ? (1f, true, true) : (0f, false, false), Strip(top.containerBottom));
        Assert.Equal(Has(TopBottomBarNeeds.BottomBar) ? (1f, true, true) : (0f, false, false), Strip(bottom.bottomBarContainer));
        Assert.Equal(Has(TopBottomBarNeeds.TopBarBottomLogo), top.buttonLogo!.ActiveSelf);
        Assert.Equal(Has(TopBottomBarNeeds.TopBarBottomProfile), top.buttonProfile!.ActiveSelf);
        // This button takes the profile button's place: it is active exactly when the profile flag
        // is absent, even for a panel that needs nothing.
        Assert.Equal(!Has(TopBottomBarNeeds.TopBarBottomProfile), top.buttonOrvel!.ActiveSelf);
        Assert.Equal(Has(TopBottomBarNeeds.TokenBoard), top.tokenParent!.ActiveSelf);
        Assert.Equal(Has(TopBottomBarNeeds.EnergyBoard), top.energyParent!.ActiveSelf);
    }

    [Fact]
    public void Back_gives_the_bars_the_needs_of_the_panel_that_comes_back()
    {
        using var ui = new MainSceneFixture();
        var profile = ui.AddPanel(PANELS.Profile, refresh: true, needs: TopBottomBarNeeds.BottomBar | TopBottomBarNeeds.TopBarBottomProfile);
        var login = ui.AddPanel(PANELS.Login, needs: TopBottomBarNeeds.Nothing);
        profile.Show();
        login.Show();
        // Confirms that the login panel took the profile button away, so the check after Hide
        // proves a restoration and not a state that never changed.
        Assert.False(TopBarController.instance!.buttonProfile!.ActiveSelf);
        login.Hide(true);
        Assert.True(TopBarController.instance.buttonProfile.ActiveSelf);
        Assert.Equal(1f, Strip(BottomBarController.instance!.bottomBarContainer).Alpha);
    }

    [Fact]
    public void The_tabs_colour_their_labels_and_open_home_without_an_event_and_follow_navigation()
    {
        using var ui = new MainSceneFixture();
        var home = ui.AddPanel(PANELS.Home);
        var profile = ui.AddPanel(PANELS.Profile);
        var bar = BottomBarController.instance!;
        bar.buttonSecondary!.IsOn = true;
        // The test adds no panel for the event page itself; it looks it up in the scene by its
        // name.
        Assert.True(UIPanel.GetPanel(PANELS.KEventHome)!.isVisible, "no event: the event page");
        Label(bar.buttonSecondary).Color.AssertIs(Palette.Brand);
        Label(bar.buttonHome!).Color.AssertIs(Palette.TabOff);

        bar.buttonHome!.IsOn = true;
        Assert.True(home.isVisible);
        Label(bar.buttonHome).Color.AssertIs(Palette.Brand);
        // No toggle is touched here, so the home tab can only go out because another panel was
        // shown.
        profile.Show();
        Assert.False(bar.buttonHome.IsOn, "the home tab goes out with the home screen");
        Label(bar.buttonHome).Color.AssertIs(Palette.TabOff);
    }

    [Fact]
    public void The_tab_arrangement_switches_the_secondary_tab_and_refuses_other_values()
    {
        using var ui = new MainSceneFixture();
        var bar = BottomBarController.instance!;
        // Sets a known arrangement first, so the refusal below can be told apart from a reset to
        // some other value.
        bar.ChangeBottomBarFunction(BottomBarFunctionality.EventFirst);
        Assert.Equal(BottomBarFunctionality.EventFirst, bar.currentFunctionality);
        Assert.Equal("ui_main_tab_timeportals", bar.secondaryButtonText!.Key);
        Assert.Equal(bar.spriteTimePortalEmpty, bar.secondaryButtonEmpty!.Value);

        // A cast lets any integer through as an enum value. The call must log one error and leave
        // the earlier arrangement in place.
        bar.ChangeBottomBarFunction((BottomBarFunctionality)7);
        Assert.Equal(1, ui.LogCount("No BottomBarFunctionality", LogLevel.Error));
        Assert.Equal(BottomBarFunctionality.EventFirst, bar.currentFunctionality);

        bar.ChangeBottomBarFunction(BottomBarFunctionality.TimePortalsFirst);
        Assert.Equal("ui_main_tab_event", bar.secondaryButtonText.Key);
    }

    /// <summary>
    /// Zero and negative counts hide the badge, and for those rows the text is not compared.
    /// </summary>
    [Theory]
    [InlineData(0, false, "")]
    [InlineData(-2, false, "")]
    [InlineData(3, true, "3")]
    public void The_ar_badge_shows_only_a_positive_count(int count, bool shown, string text)
    {
        using var ui = new MainSceneFixture();
        var bar = BottomBarARView.Build(GameObject.Find(Kelvro.App.Scenes.MainUISceneBuilder.CanvasName)!.Transform);
        // Checked before any count is given, so the rows that expect a hidden badge start from a
        // hidden one and the row with 3 must switch it on.
        Assert.False(bar.badgeContainer!.ActiveSelf, "no downloader, no queue: no badge");
        bar.UpdateBadgeCount(count);
        Assert.Equal(shown, bar.badgeContainer.ActiveSelf);
        if (shown) Assert.Equal(text, bar.badgeContainer.GetComponentInChildren<Text>()!.Value);
    }

    /// <summary>
    /// The ratio is height over width: 1920/1080 is about 1.78 and gives 0, while 1800/1080 is
    /// about 1.67, below 1.7, and gives 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1080, 1800, 1f)]
    [InlineData(1000, 1700, 0f)] // exactly 1.7: not below it
    public void The_canvas_matches_height_only_on_screens_shorter_than_1_7(int width, int height, float match)
    {
        using var ui = new MainSceneFixture();
        ui.Host.World.Screen.Width = width;
        ui.Host.World.Screen.Height = height;
        // The size is set before this load and the scaler is looked up after it, so the value read
        // belongs to a scene built for the new size.
        ui.LoadScene();
        var scaler = GameObject.Find(Kelvro.App.Scenes.MainUISceneBuilder.CanvasName)!.GetComponent<CanvasScaler>()!;
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    /// <summary>
    /// Goes through LocalizedText to reach the tab's translated label, and includes inactive
    /// children so that a label is found even while it is hidden.
    /// </summary>
    private static Text Label(Toggle tab) => tab.GetComponentInChildren<LocalizedText>(includeInactive: true)!.GetComponent<Text>()!;
}

internal static class ColorAssert
{
    /// <summary>
    /// Puts both colours in the failure message, which a bare comparison would not show.
    /// </summary>
    public static void AssertIs(this Kelvro.Engine.Mathematics.Color actual, Kelvro.Engine.Mathematics.Color expected) =>
        Assert.True(actual == expected, $"expected {expected}, found {actual}");
}
