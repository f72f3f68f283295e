/*
 * Checks the translated texts at two levels: the string tables against each other, then the
 * screens built from them. The screen tests choose a locale, seed or enter a scene, let the host
 * step so the texts are filled, and then expect ScreenTexts.Faults to return an empty list for the
 * whole object tree. A fault list rather than a flag means a failing run shows which texts were
 * wrong.
 */
using Kelvro.App.Events;
using Kelvro.App.Tests.Events;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;

namespace Kelvro.App.Tests.UI;

/// <summary>No filled screen shows an unfilled "{name}" template or a string key, in either language.</summary>
public sealed class ScreenTextTests
{
    [Fact]
    public void Both_tables_hold_the_same_keys_with_the_same_variables()
    {
        var tr = ScreenTexts.Table("tr-TR");
        var en = ScreenTexts.Table("en-US");
        // Except works one way only, so both directions are needed to prove the key sets equal.
        // The placeholder check below relies on it, because it indexes the second table with the
        // first one's keys.
        Assert.Empty(tr.Keys.Except(en.Keys));
        Assert.Empty(en.Keys.Except(tr.Keys));
        // Sorting makes word order irrelevant: placeholders in the order b, a and in the order a,
        // b both give the same string. Repeats are kept, so using one twice in a single language
        // counts as a difference.
        static string Vars(string text) => string.Join(",", ScreenTexts.Placeholder().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal));
        Assert.Empty(en.Keys.Where(k => Vars(en[k]) != Vars(tr[k])).Select(k => k + ": " + Vars(en[k]) + " / " + Vars(tr[k])));
    }

    [Theory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void The_signed_out_event_page_shows_the_events_figures_and_no_template(string locale)
    {
        using var harness = new AppHarness();
        ScreenTexts.Use(harness, locale);
        EventFixture.Seed(harness);
        var page = KEventHomePanelView.Build(new GameObject("Panels").Transform);
        harness.Run(page.GetCampaign(signedIn: false));
        harness.Host.Step();

        Assert.Empty(ScreenTexts.Faults(page.GameObject, locale));
        Assert.Equal("0", page.eventRemainingZeb[0].Value);
        // Any digit will do, since the test is after a filled-in time and not a particular one.
        Assert.Matches(@"\d", page.remainingTimeToEnd!.GetComponent<Kelvro.Engine.UI.Controls.Text>()!.Value);
        Assert.False(page.userArea!.ActiveSelf, "the user's own figures are not known signed out");
    }

    [Theory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void The_filled_event_page_and_the_AR_bottom_bar_show_no_template_or_key(string locale)
    {
        using var harness = new AppHarness();
        ScreenTexts.Use(harness, locale);
        EventFixture.Seed(harness);
        SignedInUser.Create(harness);
        var page = KEventHomePanelView.Build(new GameObject("Panels").Transform);
        // Device id and position are replaced before InitUI, so the fill awaited below runs with
        // fixed values and places the user at the event itself.
        page.deviceId = () => "d1";
        page.currentPosition = () => new Kelvro.App.Portals.GPSUtility.Coordinate(EventFixture.Latitude, EventFixture.Longitude);
        page.InitUI();
        harness.Run(page.fill!);
        harness.Host.Step();
        Assert.True(page.userArea!.ActiveSelf);
        Assert.Empty(ScreenTexts.Faults(page.GameObject, locale));

        var bar = BottomBarARView.Build(new GameObject("SafeArea").Transform);
        harness.Host.Step();
        Assert.Empty(ScreenTexts.Faults(bar.GameObject, locale));
    }

    [Fact]
    public void The_AR_portal_scene_shows_no_template_or_key_with_either_tab_on_in_both_languages()
    {
        using var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 30, 180));
        visit.EnterScene("vanora-urartu");
        var locales = visit.Services.Locales;
        var bar = BottomBarARController.instance!;
        foreach (var locale in ScreenTexts.Locales)
        {
            locales.SelectLocale(locale);
            visit.Host.Step(2);
            // Taken from the root canvas, so the check covers everything drawn on it and not just
            // the bottom bar.
            var root = bar.GameObject.GetComponentInParent<Kelvro.Engine.UI.Canvas>()!.RootCanvas.GameObject;
            Assert.Empty(ScreenTexts.Faults(root, locale));
            foreach (var tab in new[] { bar.buttonMissionList!, bar.buttonDiscovery! })
            {
                tab.IsOn = true;
                visit.Host.RunFor(1);
                Assert.Empty(ScreenTexts.Faults(root, locale));
                // Switched off again so the next tab, and then the next locale, starts with
                // neither on.
                tab.IsOn = false;
                visit.Host.RunFor(1);
            }
        }
    }
}
