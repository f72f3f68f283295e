/*
 * Passes analytics events and user properties to the analytics service of the current app
 * services, turning enum members into the names that are sent. Callers pick a member of Events or
 * Properties, and the static methods convert it with ToString and forward it through Client. No
 * state is held here, so the member names themselves are the contract with whatever reads the
 * analytics.
 */
using Kelvro.Platform.Analytics;

namespace Kelvro.App.Core.Analytics;

/// <summary>
/// The single entry point of analytics: events go out under their value's exact name (spelling included), user properties
/// under theirs. Nothing is answered or reported; delivery is the analytics log's business. Main thread.
/// </summary>
public static class AnalyticsManager
{
    /// <summary>The events; the value only matters inside the app (scenes store it), the name is what is sent.</summary>
    public enum Events
    {
        /// <summary>
        /// Renaming a member changes the event that is sent, and renumbering one changes what a
        /// stored number means: a scene holding 13 sends app_login_button_login. A new event can
        /// take 56, the next free number.
        /// </summary>
        app_useraggreement_button_decline = 0,
        app_useraggreement_buttonlink_clarificationtext = 1,
        app_permission_camera_button_accept = 2,
        app_permission_location_button_accept = 3,
        app_display_popup_warning_updateapp = 4,
        app_display_popup_warning_updateapp_button_update = 5,
        app_display_popup_warning_nointernet = 6,
        app_display_popup_warning_unexpecteddata = 7,
        app_register_button_register = 8,
        app_register_buttonlink_reference = 9,
        app_register_link_useragreement = 10,
        app_register_display_popup_emailsent = 11,
        app_login_button_createaccount = 12,
        app_login_button_login = 13,
        app_login_button_google_login = 14,
        app_login_button_facebook_login = 15,
        app_login_button_apple_login = 16,
        app_forgetpassword_display_popup_warning_emailsent = 17,
        app_reference_display_warning_invalidcode = 18,
        app_reference_display_warning_acceptedcode = 19,
        app_homepage_avatar_display_warning_avatarcreated = 20,
        app_reference_avatar_display_warning_createlater = 21,
        app_campaign_zeb_eventpage_button_join = 22,
        app_campaign_zeb_eventpage_button_leaderborad = 23,
        app_campaign_zeb_eventpage_button_swap = 24,
        app_campaign_zeb_eventpage_button_map = 25,
        app_campaign_zeb_eventpage_center_button_collect = 26,
        /// <summary>
        /// Both "buttompopup" and "bottompopup" (as in number 46) occur in these names and go out
        /// as written, so a search of the analytics has to cover both.
        /// </summary>
        app_campaign_zeb_eventpage_display_buttompopup_eventinfo = 27,
        app_campaign_zeb_eventpage_display_page_whatiszeb = 28,
        app_campaign_zeb_eventpage_buttompopup_zeb_button_join = 29,
        app_campaign_zeb_eventpage_display_popup_joinsuccess = 30,
        app_campaign_zeb_eventpage_display_popup_joinfail = 31,
        app_campaign_zeb_eventpage_buttompopup_swap_button_swap = 32,
        app_campaign_zeb_eventpage_display_page_eventcomingsoon = 33,
        app_campaign_zeb_eventpage_display_popup_outoftime = 34,
        app_campaign_zeb_eventpage_button_info = 35,
        app_campaign_zeb_arscene_opens = 36,
        app_campaign_zeb_arscene_display_buttompopup_portalfound = 37,
        app_campaign_zeb_arscene_display_buttompopup_button_createportal = 38,
        app_campaign_zeb_arscene_pass_portal = 39,
        app_campaign_zeb_arscene_collect_zebpoint = 40,
        app_campaign_zeb_arscene_footer_button_leaderboard = 41,
        app_campaign_zeb_arscene_footer_button_eventstatus = 42,
        app_campaign_zeb_arscene_display_popup_dailiylimit = 43,
        app_campaign_zeb_arscene_display_popup_portallimit = 44,
        app_timeportal_homepage_display = 45,
        app_timeportal_homepage_bottompopup_button_discover = 46,
        app_timeportal_homepage_bottompopup_button_addlist = 47,
        app_timeportal_homepage_bottompopup_button_download = 48,
        app_timeportal_portalpage_button_discover = 49,
        app_timeportal_arscene_opens = 50,
        app_timeportal_arscene_display_buttompopup_portalfound = 51,
        app_timeportal_arscene_display_buttompopup_button_createportal = 52,
        app_timeportal_arscene_pass_portal = 53,
        app_timeportal_arscene_insideportal_button_quit = 54,
        app_timeportal_portalpage_button_play = 55,
    }

    public enum Properties
    {
        Language = 0,
        /// <summary>
        /// Sent as "Batery"; a query has to use this spelling.
        /// </summary>
        Batery = 1,
        Headphone = 2,
        GPS = 3,
        Internet = 4,
        Login = 5,
    }

    /// <summary>
    /// ToString yields the member's name only for a defined value; a number outside the enum, such
    /// as 56 from a scene, would go out as the text "56".
    /// </summary>
    public static void LogEvent(Events eventName) => Client.LogEvent(eventName.ToString());

    /// <summary>
    /// The values go to the service as given, with no check of keys or contents here.
    /// </summary>
    public static void LogEvent(Events eventName, IReadOnlyDictionary<string, string> eventValues) =>
        Client.LogEvent(eventName.ToString(), eventValues);

    /// <summary>
    /// Unlike an event, a property describes the user; its value is free text that the caller
    /// formats.
    /// </summary>
    public static void SetUserProperty(Properties property, string state) => Client.SetUserProperty(property.ToString(), state);

    /// <summary>
    /// Looked up on every call rather than cached, so events follow KAppServices.Current when it is
    /// replaced.
    /// </summary>
    private static IAnalytics Client => KAppServices.Current.Analytics;
}
