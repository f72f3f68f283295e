/*
 * Checks the panel history: the stack of keys that a UIController keeps, how Show and Hide change
 * it, and how panels and pop-ups are found by key. Each test starts with a fresh scene fixture and
 * adds counting panels, whose shown and hidden fields tell how often their hooks ran. Showing a
 * hidden panel pushes its key and hides the one it covers; Hide(true) goes back one entry and
 * brings the panel below into view. Whether that panel runs its show hook again depends on its
 * refresh setting. Where a call only warns or reports an error, the tests count log lines.
 */
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Tests.UI;

public class UIControllerTests
{
    /// <summary>
    /// Needs both the flag and the active container, so a panel in which the two disagree does not
    /// count as shown.
    /// </summary>
    private static bool Shown(UIPanel panel) => panel.isVisible && panel._containerGO!.ActiveSelf;

    [Fact]
    public void Back_pops_the_top_and_refreshes_below_only_where_the_panel_asks()
    {
        using var ui = new MainSceneFixture();
        var home = ui.AddPanel(PANELS.Home);
        // Profile is the one panel here that asks for a refresh; Home does not, which is why their
        // shown counts differ after each has come back once.
        var profile = ui.AddPanel(PANELS.Profile, refresh: true);
        var login = ui.AddPanel(PANELS.Login);
        home.Show();
        profile.Show();
        Assert.False(Shown(home), "showing a panel hides the visible one below it");

        login.Show();
        Assert.Equal([PANELS.Home, PANELS.Profile, PANELS.Login], ui.Controller.panelStack);
        // Being covered by Login runs Profile's hide hook, although Profile keeps its place in the
        // history.
        Assert.Equal(1, profile.hidden);
        Assert.True(Shown(login));

        login.Hide(true);
        Assert.Equal([PANELS.Home, PANELS.Profile], ui.Controller.panelStack);
        Assert.True(Shown(profile));
        Assert.False(Shown(login));
        Assert.Equal(2, profile.shown); // refreshed on return

        profile.Hide(true);
        Assert.Equal([PANELS.Home], ui.Controller.panelStack);
        Assert.True(Shown(home));
        Assert.Equal(1, home.shown); // comes back as it was left
    }

    [Fact]
    public void Showing_a_visible_panel_changes_nothing()
    {
        using var ui = new MainSceneFixture();
        var home = ui.AddPanel(PANELS.Home);
        home.Show();
        home.Show();
        Assert.Equal([PANELS.Home], ui.Controller.panelStack);
        // The second Show has to stop before both the push and the hook, or the history would hold
        // Home twice and this count would be 2.
        Assert.Equal(1, home.shown);
    }

    [Fact]
    public void A_panel_shown_again_from_lower_down_gets_a_second_entry()
    {
        using var ui = new MainSceneFixture();
        var home = ui.AddPanel(PANELS.Home);
        var profile = ui.AddPanel(PANELS.Profile, refresh: true);
        var login = ui.AddPanel(PANELS.Login);
        home.Show();
        profile.Show();
        login.Show();
        // Profile is hidden under Login at this point, so this Show is not ignored as one on a
        // visible panel would be; it pushes a new entry and leaves the older one in place.
        profile.Show();
        Assert.Equal([PANELS.Home, PANELS.Profile, PANELS.Login, PANELS.Profile], ui.Controller.panelStack);

        profile.Hide(true);
        Assert.True(Shown(login));
        Assert.Equal(1, login.shown); // not refreshed
        login.Hide(true);
        Assert.True(Shown(profile));
        // Three runs of the hook: the first Show, the second Show, and the refresh on coming back
        // from Login.
        Assert.Equal(3, profile.shown);
        profile.Hide(true);
        Assert.True(Shown(home));
        Assert.Equal([PANELS.Home], ui.Controller.panelStack);
    }

    [Fact]
    public void Backing_out_of_the_only_entry_shows_home()
    {
        using var ui = new MainSceneFixture();
        var home = ui.AddPanel(PANELS.Home);
        var profile = ui.AddPanel(PANELS.Profile);
        // Home is never shown here, so the history is just [Profile]; going back empties it, and
        // Home is then shown and pushed as the new only entry.
        profile.Show();
        profile.Hide(true);
        Assert.True(Shown(home));
        Assert.Equal([PANELS.Home], ui.Controller.panelStack);
    }

    [Fact]
    public void Back_removes_the_top_entry_whichever_panel_asks()
    {
        using var ui = new MainSceneFixture();
        var home = ui.AddPanel(PANELS.Home);
        var profile = ui.AddPanel(PANELS.Profile);
        var login = ui.AddPanel(PANELS.Login);
        home.Show();
        profile.Show();
        login.Show();

        profile.Hide(true); // not the top: the top entry (Login) goes, and Profile, the new top, comes back before it hides
        Assert.Equal([PANELS.Home, PANELS.Profile], ui.Controller.panelStack);
        // Going back made Profile visible as the new top, and the rest of its own Hide then hid
        // it, so it ends hidden while its key stays in the history.
        Assert.False(profile.isVisible);
        Assert.True(login.isVisible, "the panel that did not ask stays as it was");
    }

    [Fact]
    public void Back_from_a_panel_not_on_the_history_leaves_it_and_still_hides_the_panel()
    {
        using var ui = new MainSceneFixture();
        var home = ui.AddPanel(PANELS.Home);
        var profile = ui.AddPanel(PANELS.Profile);
        home.Show();
        profile.Hide(true);
        Assert.Equal(1, ui.LogCount("RemovePanelFromStack(): attempting to remove panel that doesn't exist in stack", LogLevel.Error));
        Assert.Equal([PANELS.Home], ui.Controller.panelStack);
        // The hide hook runs even though Profile was never shown, because the failed removal does
        // not stop the rest of Hide.
        Assert.Equal(1, profile.hidden);
        Assert.True(Shown(home));
    }

    [Theory]
    [InlineData(new[] { PANELS.Home, PANELS.Profile, PANELS.Registration, PANELS.Login }, new[] { PANELS.Home, PANELS.Login })]
    [InlineData(new[] { PANELS.Profile }, new[] { PANELS.Login })]
    [InlineData(new[] { PANELS.Home, PANELS.Profile, PANELS.Home }, new[] { PANELS.Home, PANELS.Home, PANELS.Login })]
    public void Clearing_for_home_keeps_the_home_entries_and_appends_the_clearer(PANELS[] before, PANELS[] after)
    {
        using var ui = new MainSceneFixture();
        // One panel per distinct key: the third case lists Home twice, and two panels sharing a
        // key would make GetPanel throw. The same Home panel is shown twice instead, which works
        // because Profile covers it in between.
        var panels = before.Distinct().ToDictionary(k => k, k => ui.AddPanel(k));
        foreach (var key in before) panels[key].Show();
        Assert.Equal(before, ui.Controller.panelStack);

        // Drops every entry except Home and then appends the given key. In the first case Login is
        // already on top: that entry goes with Profile and Registration, and a new one follows
        // Home. In the third case both Home entries stay, so duplicates are not merged.
        ui.Controller.ClearStackForHome(PANELS.Login);
        Assert.Equal(after, ui.Controller.panelStack);
    }

    [Fact]
    public void After_clearing_a_history_without_home_backing_out_of_login_shows_home()
    {
        using var ui = new MainSceneFixture();
        var home = ui.AddPanel(PANELS.Home);
        var profile = ui.AddPanel(PANELS.Profile);
        var login = ui.AddPanel(PANELS.Login);
        profile.Show();
        login.Show();
        // Leaves [Login] alone, since there is no Home entry to keep; going back then empties the
        // history and brings up Home.
        ui.Controller.ClearStackForHome(PANELS.Login);
        login.Hide(true);
        Assert.True(Shown(home));
        Assert.Equal([PANELS.Home], ui.Controller.panelStack);
    }

    [Fact]
    public void Lookups_answer_by_key_warn_on_a_missing_one_and_refuse_two_panels_with_one_key()
    {
        using var ui = new MainSceneFixture();
        var home = ui.AddPanel(PANELS.Home);
        Assert.Same(home, UIPanel.GetPanel(PANELS.Home));
        // A key without a panel gives null and a warning, not an exception, so callers have to
        // handle null.
        Assert.Null(UIPanel.GetPanel((PANELS)99));
        Assert.Equal(1, ui.LogCount("GetPanel not found", LogLevel.Warning));
        Assert.Null(UIPopUp.GetPopUp(POPUPS.Calibration));
        Assert.Equal(1, ui.LogCount("GetPopUp not found", LogLevel.Warning));

        // Adding the duplicate raises nothing; the conflict only surfaces when the key is looked
        // up.
        ui.AddPanel(PANELS.Home);
        var error = Assert.Throws<InvalidOperationException>(() => UIPanel.GetPanel(PANELS.Home));
        Assert.Contains("Home", error.Message);
    }

    [Fact]
    public void A_panel_outside_a_controller_stays_unregistered()
    {
        using var ui = new MainSceneFixture();
        var go = new GameObject("Stray");
        // The object has no parent, so the search for a controller fails as the component is
        // added; the key set afterwards plays no part in it.
        var panel = go.AddComponent<TestPanel>();
        panel.key = PANELS.Eula;
        Assert.Equal(1, ui.LogCount("UIController not found on parent", LogLevel.Error));
        Assert.DoesNotContain(panel, ui.Controller.uiPanels);
    }

    [Fact]
    public void A_new_scene_starts_with_an_empty_history_and_its_own_controller_answers()
    {
        using var ui = new MainSceneFixture();
        // A key the loaded scene has no panel for.
        var first = ui.AddPanel(PANELS.AROverlay);
        first.Show();
        ui.LoadScene();
        // ui.Controller now stands for the new scene's controller, so neither the old history nor
        // the old panel may be reachable through it.
        Assert.Empty(ui.Controller.panelStack);
        Assert.Null(UIPanel.GetPanel(PANELS.AROverlay));
        EngineObject.Destroy(ui.Controller.GameObject);
        // Lets the destruction take effect before the lookup below.
        ui.Host.Step();
        Assert.Null(UIPanel.GetPanel(PANELS.AROverlay)); // no controller at all: nothing, with the same warning
        // One warning from each of the two null lookups above.
        Assert.Equal(2, ui.LogCount("GetPanel not found", LogLevel.Warning));
        ui.LoadScene();
        var second = ui.AddPanel(PANELS.AROverlay);
        Assert.Same(second, UIPanel.GetPanel(PANELS.AROverlay));
        Assert.Same(ui.Controller, UIPanel.uiController);
    }

    [Fact]
    public void The_headless_summary_names_the_shown_panel_and_the_open_popups_by_key()
    {
        using var ui = new MainSceneFixture();
        var home = ui.AddPanel(PANELS.Home);
        var profile = ui.AddPanel(PANELS.Profile);
        home.Show();
        profile.Show();
        // Profile was shown last and covers Home, so it alone is named as shown, while the history
        // lists both from the bottom up.
        Assert.Equal(["Shown panel: Profile (history: Home, Profile)", "Open popups: none"], UIControllerReport.Lines());

        ((CustomNoActionPopUp)UIPopUp.GetPopUp(POPUPS.CustomNoAction)!).CreateRequest("t", "h", "d", "ok");
        ((CustomBoolActionPopUp)UIPopUp.GetPopUp(POPUPS.CustomBoolAction)!).CreateRequest("t", "h", "d", "y", "n", _ => { });
        Assert.Equal("Open popups: CustomBoolAction", UIControllerReport.Lines().Last()); // the covered message left the stack
    }

    [Fact]
    public void Home_is_the_event_page_while_an_event_is_current_but_the_empty_history_falls_back_to_home()
    {
        using var ui = new MainSceneFixture();
        var home = ui.AddPanel(PANELS.Home);
        var eventHome = ui.AddPanel(PANELS.KEventHome);
        var profile = ui.AddPanel(PANELS.Profile);
        Assert.Same(home, UIPanel.GetHomePanel());
        Assert.Equal(1, ui.LogCount("Home Panel Home", LogLevel.Warning));

        var holder = new GameObject("KEventController").AddComponent<Kelvro.App.Events.KEventController>();
        holder.currentKEvent = new Kelvro.App.Events.KEvent { name = "winter" };
        // The same call as before the event was set: the choice is made at the time of the call,
        // so nothing has to be reloaded when an event begins.
        Assert.Same(eventHome, UIPanel.GetHomePanel());
        Assert.Equal(1, ui.LogCount("Home Panel KEventHome", LogLevel.Warning));

        profile.Show();
        profile.Hide(true);
        Assert.True(home.isVisible, "backing out of the only entry shows Home, also while an event is current");
        Assert.False(eventHome.isVisible);
    }
}
