/*
 * Pins the analytics names the app sends, which have to match the backend's letter for letter. The
 * first test compares the event enum with a written-out list, by value and by count. The second
 * sends events and a user property through the manager and reads them back from the harness's
 * recorder. Renaming, reordering or adding an enum member fails here until the lists are changed
 * to match.
 */
using Kelvro.App.Core.Analytics;
using Kelvro.App.Tests.Support;

namespace Kelvro.App.Tests.Core.Analytics;

public sealed class AnalyticsManagerTests
{
    // The event list as the analytics backend knows it, in value order; misspellings are part of the names.
    private const string EventList =
        "app_useraggreement_button_decline app_useraggreement_buttonlink_clarificationtext app_permission_camera_button_accept " +
        "app_permission_location_button_accept app_display_popup_warning_updateapp app_display_popup_warning_updateapp_button_update " +
        "app_display_popup_warning_nointernet app_display_popup_warning_unexpecteddata app_register_button_register " +
        "app_register_buttonlink_reference app_register_link_useragreement app_register_display_popup_emailsent " +
        "app_login_button_createaccount app_login_button_login app_login_button_google_login app_login_button_facebook_login " +
        "app_login_button_apple_login app_forgetpassword_display_popup_warning_emailsent app_reference_display_warning_invalidcode " +
        "app_reference_display_warning_acceptedcode app_homepage_avatar_display_warning_avatarcreated " +
        "app_reference_avatar_display_warning_createlater app_campaign_zeb_eventpage_button_join " +
        "app_campaign_zeb_eventpage_button_leaderborad app_campaign_zeb_eventpage_button_swap app_campaign_zeb_eventpage_button_map " +
        "app_campaign_zeb_eventpage_center_button_collect app_campaign_zeb_eventpage_display_buttompopup_eventinfo " +
        "app_campaign_zeb_eventpage_display_page_whatiszeb app_campaign_zeb_eventpage_buttompopup_zeb_button_join " +
        "app_campaign_zeb_eventpage_display_popup_joinsuccess app_campaign_zeb_eventpage_display_popup_joinfail " +
        "app_campaign_zeb_eventpage_buttompopup_swap_button_swap app_campaign_zeb_eventpage_display_page_eventcomingsoon " +
        "app_campaign_zeb_eventpage_display_popup_outoftime app_campaign_zeb_eventpage_button_info app_campaign_zeb_arscene_opens " +
        "app_campaign_zeb_arscene_display_buttompopup_portalfound app_campaign_zeb_arscene_display_buttompopup_button_createportal " +
        "app_campaign_zeb_arscene_pass_portal app_campaign_zeb_arscene_collect_zebpoint app_campaign_zeb_arscene_footer_button_leaderboard " +
        "app_campaign_zeb_arscene_footer_button_eventstatus app_campaign_zeb_arscene_display_popup_dailiylimit " +
        "app_campaign_zeb_arscene_display_popup_portallimit app_timeportal_homepage_display " +
        "app_timeportal_homepage_bottompopup_button_discover app_timeportal_homepage_bottompopup_button_addlist " +
        "app_timeportal_homepage_bottompopup_button_download app_timeportal_portalpage_button_discover app_timeportal_arscene_opens " +
        "app_timeportal_arscene_display_buttompopup_portalfound app_timeportal_arscene_display_buttompopup_button_createportal " +
        "app_timeportal_arscene_pass_portal app_timeportal_arscene_insideportal_button_quit app_timeportal_portalpage_button_play";

    /// <summary>
    /// Reads the enum by number instead of by name, so two swapped members fail even though the set
    /// of names is the same.
    /// </summary>
    [Fact]
    public void The_events_are_the_56_names_in_value_order()
    {
        var expected = EventList.Split(' ');
        // Checks the written list first: a missing or doubled space between its joined pieces
        // would change the count.
        Assert.Equal(56, expected.Length);
        // A number without a member turns into its digits, so a gap in the values shows up as a
        // mismatch such as 17 in place of a name.
        var actual = Enumerable.Range(0, 56).Select(v => ((AnalyticsManager.Events)v).ToString());
        Assert.Equal(expected, actual);
        // Catches members with values outside 0 to 55, which the loop over the numbers would not
        // see.
        Assert.Equal(56, Enum.GetValues<AnalyticsManager.Events>().Length);
    }

    [Fact]
    public void Events_and_properties_go_out_under_their_exact_names()
    {
        using var harness = new AppHarness();
        // The event goes out under the enum member's own spelling, so correcting leaderborad in
        // the enum would change the name that is sent.
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_campaign_zeb_eventpage_button_leaderborad);
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_login_button_login, new Dictionary<string, string> { ["timestamp"] = "t" });
        AnalyticsManager.SetUserProperty(AnalyticsManager.Properties.Language, "Turkish");

        Assert.Equal(["app_campaign_zeb_eventpage_button_leaderborad", "app_login_button_login"], harness.Analytics.EventNames);
        var records = harness.Analytics.Records;
        // An event logged without parameters is recorded with an empty set, and records keep the
        // order in which events were sent.
        Assert.Empty(records[0].Parameters);
        Assert.Equal("t", records[1].Parameters["timestamp"]);
        Assert.Equal("Turkish", harness.Analytics.UserProperties["Language"]);
        // GetNames returns the names in value order, so this pins the order of the properties
        // together with spellings such as Batery.
        Assert.Equal(["Language", "Batery", "Headphone", "GPS", "Internet", "Login"], Enum.GetNames<AnalyticsManager.Properties>());
    }
}
