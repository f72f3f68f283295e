/*
 * Covers the first-run panels: the onboarding pager, the calibration, the AR onboarding and the
 * older loading panel. The tests show a panel, press its buttons or let time pass, and then check
 * visibility, the page index and the controller's panelStack. Where a panel below is needed, a
 * test panel takes the place of Home, so that what comes back can be told without the app's own
 * home page. The AR scene is not loaded here: its loading delegate is replaced before use.
 */
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Settings;

namespace Kelvro.App.Tests.UI;

public class OnboardingPanelsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Skipping_or_finishing_the_onboarding_panel_stores_Onboarded_and_brings_back_the_screen_below(bool finish)
    {
        using var ui = new MainSceneFixture();
        var home = ui.AddPanel(PANELS.Home);
        home.Show();
        var onBoard = (OnBoardPanel)UIPanel.GetPanel(PANELS.OnBoard)!;
        onBoard.Show();
        ui.Host.Step();
        // Showing the panel must not store the key; only skipping or finishing does.
        Assert.False(PlayerSettings.HasKey(OnBoardPanel.OnboardedKey));
        var pager = onBoard.GetComponentInChildren<OnboardingPager>()!;
        Assert.Equal(0, pager.currentIndex);
        if (finish)
        {
            // Two presses go from page 0 to page 2, the last; the third press, below, finishes
            // instead of turning a page.
            pager.ClickedNext();
            pager.ClickedNext();
            Assert.Equal(2, pager.currentIndex);
            Assert.True(onBoard.isVisible, "the last page still shows");
            pager.ClickedNext();
        }
        else
        {
            onBoard.skipButton!.OnClick.Invoke();
        }
        // The default of -1 tells a missing key from a stored value.
        Assert.Equal(1, PlayerSettings.GetInt(OnBoardPanel.OnboardedKey, -1));
        Assert.False(onBoard.isVisible);
        Assert.True(home.isVisible);
        // OnBoard has left the history, so a later step back cannot return to it.
        Assert.Equal([PANELS.Home], ui.Controller.panelStack);
    }

    [Fact]
    public void The_pages_show_one_at_a_time_and_start_again_at_the_first()
    {
        using var ui = new MainSceneFixture();
        var onBoard = (OnBoardPanel)UIPanel.GetPanel(PANELS.OnBoard)!;
        onBoard.Show();
        var pager = onBoard.GetComponentInChildren<OnboardingPager>()!;
        pager.ClickedNext();
        Assert.Equal([false, true, false], pager.pages.Select(p => p.ActiveSelf));
        // The middle page still reads "next"; the label changes to "start" only on the last page.
        Assert.Equal(OnboardingPager.NextKey, pager.nextLabel!.Key);
        pager.ClickedNext();
        Assert.Equal(OnboardingPager.StartKey, pager.nextLabel.Key);
        // The pager stands on page 2 when hidden, so an index of 0 after the next Show proves the
        // reset.
        onBoard.Hide(false);
        onBoard.Show();
        Assert.Equal(0, pager.currentIndex);
    }

    [Fact]
    public void Closing_the_calibration_shows_the_AR_onboarding_which_hides_it_without_leaving_the_history()
    {
        using var ui = new MainSceneFixture();
        var home = ui.AddPanel(PANELS.Home);
        var arOnBoard = (AROnBoardPanel)UIPanel.GetPanel(PANELS.AROnBoard)!;
        // The delegate is emptied so that the panel cannot leave the main scene during the test.
        arOnBoard.loadARScene = () => { };
        home.Show();
        var calibration = (CalibrationPanel)UIPanel.GetPanel(PANELS.Calibration)!;
        calibration.Show();
        calibration.Transform.Find("Container/Close")!.GameObject.GetComponent<Kelvro.Engine.UI.Controls.Button>()!.OnClick.Invoke();
        Assert.True(arOnBoard.isVisible);
        Assert.False(calibration.isVisible);
        // Calibration is hidden but keeps its place, so going back from the AR onboarding can
        // reach it.
        Assert.Equal([PANELS.Home, PANELS.Calibration, PANELS.AROnBoard], ui.Controller.panelStack);
    }

    [Fact]
    public void The_AR_onboarding_shows_continue_on_its_third_page_and_loads_the_AR_scene_from_it()
    {
        using var ui = new MainSceneFixture();
        var panel = (AROnBoardPanel)UIPanel.GetPanel(PANELS.AROnBoard)!;
        int loads = 0;
        // Counting calls instead of loading lets the test tell when, and how often, the AR scene
        // would be opened.
        panel.loadARScene = () => loads++;
        panel.Show();
        Assert.Equal([true, false, false], panel._onBoardImages.Select(p => p.ActiveSelf));
        Assert.All(panel._onBoardImagesCastle, p => Assert.False(p.ActiveSelf));
        // Next and continue exclude each other: next shows on the first page, and continue takes
        // its place on the third.
        Assert.True(panel._nextButton!.ActiveSelf && !panel._continueButton!.ActiveSelf);
        panel.ClickedNext();
        panel.ClickedNext();
        Assert.Equal([false, false, true], panel._onBoardTexts.Select(p => p.ActiveSelf));
        Assert.True(panel._continueButton.ActiveSelf && !panel._nextButton.ActiveSelf);
        Assert.Equal(0, loads);
        // On the third page the same handler loads the scene rather than moving the index on.
        panel.ClickedNext();
        Assert.Equal(1, loads);

        // Each show starts again at the first page.
        panel.Hide(false);
        panel.Show();
        Assert.Equal(0, panel._currentIndex);
        Assert.True(panel._onBoardImages[0].ActiveSelf);
        // Closing loads the AR scene too, even from the first page, which brings the count from 1
        // to 2.
        panel.ClosePanel();
        Assert.Equal(2, loads);
    }

    [Fact]
    public void The_older_loading_panel_leaves_the_history_after_three_seconds_and_shows_home()
    {
        using var ui = new MainSceneFixture();
        var home = ui.AddPanel(PANELS.Home);
        var loading = (LoadingPanel)UIPanel.GetPanel(PANELS.Loading)!;
        loading.Show();
        ui.Host.RunFor(2.9);
        Assert.True(loading.isVisible);
        Assert.Equal(0, loading.distance);   // the older location model is never loaded: nothing to measure
        // 2.9 + 0.2 = 3.1 s passes the three-second mark; Home then shows although nothing had
        // shown it before.
        ui.Host.RunFor(0.2);
        Assert.False(loading.isVisible);
        Assert.True(home.isVisible);
        Assert.Equal([PANELS.Home], ui.Controller.panelStack);
    }
}
