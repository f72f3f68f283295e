/*
 * Checks how time portals, their point lists and their categories are read from stored documents,
 * and what is kept when some of that data is invalid. Each test builds its own harness, seeds
 * documents by path, and drives a Fill method or a service's Init to its end with harness.Run
 * before looking at the result. A point list is all or nothing, while the two services drop
 * invalid records one at a time. The last tests cover the choice of banner images by locale, which
 * needs no documents.
 */
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Startup;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Tests.Core.Records;

public sealed class TimePortalLoaderTests
{
    /// <summary>
    /// The id has to match the seeded paths: the default "p" goes with everything stored under
    /// TimePortals/p.
    /// </summary>
    private static TimePortal Portal(string id = "p") => new() { documentId = id };

    [Fact]
    public void One_bad_point_document_fails_the_whole_list_and_the_callback_still_comes()
    {
        using var harness = new AppHarness();
        harness.Db.Set("TimePortals/p/gpsPoints/0", AppHarness.GpsPointFields(39, 43));
        harness.Db.Set("TimePortals/p/gpsPoints/1", AppHarness.GpsPointFields(39.1, 43));
        var portal = Portal();
        bool? first = null;
        // The flag starts as null, so the assertion after it fails both on a false answer and on a
        // callback that never came.
        harness.Run(portal.FillGpsPoints(ok => first = ok));
        Assert.True(first);
        // The list object itself is kept, so that the failing load below can be checked by
        // identity and not just by content.
        var loaded = portal.gpsPoints;

        // Copies a valid field set and turns one field into a string, so the wrong type of
        // gpsPoint is the only reason for failure. Points 0 and 1 stay valid.
        var bad = new Dictionary<string, object?>(AppHarness.GpsPointFields(39.2, 43)) { ["gpsPoint"] = "39.2,43" };
        harness.Db.Set("TimePortals/p/gpsPoints/2", bad);
        bool? second = null;
        harness.Run(portal.FillGpsPoints(ok => second = ok));

        Assert.False(second, "an invalid document must call back false");
        // The failed load must leave the earlier list in place. A new list holding just the two
        // good points would fail here.
        Assert.Same(loaded, portal.gpsPoints);
        Assert.True(harness.Log.Contains("gpsPoints/2", LogLevel.Error), "the failing document is named");
    }

    [Fact]
    public void A_failed_read_keeps_none_and_calls_back_false()
    {
        using var harness = new AppHarness();
        // The failure is set on the collection path, so it is the read that fails and not the
        // content of a document.
        harness.Db.FailingPaths.Add("TimePortals/p/speechPoints");
        var portal = Portal();
        bool? answer = null;
        harness.Run(portal.FillSpeechPoints(ok => answer = ok));
        Assert.False(answer);
        // After a failed first load the list is null, which keeps it apart from the empty list
        // that a successful load of nothing gives.
        Assert.Null(portal.speechPoints);
    }

    [Fact]
    public void Points_come_in_document_id_order_and_an_empty_subcollection_gives_an_empty_list()
    {
        using var harness = new AppHarness();
        // Seeded out of order on purpose. Ids sort as text and not as numbers: "10" comes before
        // "2" because '1' is less than '2', and digits come before letters.
        foreach (var id in new[] { "b", "10", "2", "a" })
            harness.Db.Set($"TimePortals/p/zebPoints/{id}", ("position", AppHarness.Point(1, 2, 3)), ("rotation", null),
                ("status", true), ("type", 1L), ("value", 2.0));
        var portal = Portal();
        harness.Run(portal.FillZEBPoints(null));
        Assert.Equal(["10", "2", "a", "b"], portal.zebPoints!.Select(p => p.documentId));
        Assert.Null(portal.zebPoints![0].rotation);
        // The stored values are a long 1 and a double 2.0, so this also covers their conversion to
        // the types of the record's fields.
        Assert.Equal((1, 2), (portal.zebPoints[0].type, portal.zebPoints[0].value));

        bool? answer = null;
        // Nothing was seeded under orvelPoints. Having no documents counts as success: the answer
        // is true and the list is empty, not null.
        harness.Run(portal.FillOrvelPoints(ok => answer = ok));
        Assert.True(answer);
        Assert.NotNull(portal.orvelPoints);
        Assert.Empty(portal.orvelPoints);
    }

    [Fact]
    public void Speech_and_information_points_read_every_field()
    {
        using var harness = new AppHarness();
        // The description key is stored as null and must come back as null without making the
        // document invalid. The sound is a map from locale code to name, read below by "en-US".
        harness.Db.Set("TimePortals/p/speechPoints/s1", ("position", AppHarness.Point(1, 0, 2)), ("trigger", AppHarness.Point(1, 0, 3)),
            ("rotation", AppHarness.Point(0, 180, 0)), ("status", true), ("orvelReward", 3L), ("speechPointNameKey", "sn"),
            ("speechPointDescKey", null), ("speechPointSound", TestDoc.Map(("tr-TR", "s1_tr"), ("en-US", "s1_en"))));
        // The image is an empty string and must stay one; turning it into null would fail the
        // comparison below.
        harness.Db.Set("TimePortals/p/infoPoints/i1", ("infoPointDescKey", "d"), ("infoPointNameKey", "n"), ("infoPointImage", ""),
            ("orvelReward", 1L), ("position", AppHarness.Point(0, 0, 0)), ("rotation", AppHarness.Point(0, 0, 0)), ("status", false));
        var portal = Portal();
        harness.Run(portal.FillSpeechPoints(null));
        harness.Run(portal.FillInfoPoints(null));

        var speech = Assert.Single(portal.speechPoints!);
        Assert.Equal(("s1", "sn", (string?)null, 3, "s1_en", 180f), (speech.documentId, speech.speechPointNameKey, speech.speechPointDescKey,
            speech.orvelReward, speech.speechPointSound["en-US"], speech.rotation!.y));
        var info = Assert.Single(portal.infoPoints!);
        Assert.Equal(("i1", "", false), (info.documentId, info.infoPointImage, info.status));
    }

    [Fact]
    public void The_portal_service_skips_invalid_portals_waits_for_every_point_load_and_fails_when_none_is_valid()
    {
        using var harness = new AppHarness();
        // A null timeline makes the whole portal invalid, so this one is skipped.
        harness.Db.Set("TimePortals/no-timeline", AppHarness.PortalFields(1, true, ("timeline", null)));
        // A number in state is tolerated: the portal stays valid and its state reads as null. Its
        // info point holds nothing but a status, so that list fails to load, yet the portal is
        // still delivered with infoPoints null.
        harness.Db.Set("TimePortals/numeric-state", AppHarness.PortalFields(2, false, ("state", 3L)));
        harness.Db.Set("TimePortals/numeric-state/gpsPoints/0", AppHarness.GpsPointFields(39, 43));
        harness.Db.Set("TimePortals/numeric-state/infoPoints/0", ("status", true));
        var service = new TimePortalDataInit();

        Assert.True(harness.Run(service.Init()), "one valid portal is enough");
        var portal = Assert.Single(service.serviceOutput!);
        Assert.Equal(("numeric-state", (string?)null), (portal.documentId, portal.state));
        // The points are read straight after Init has ended, which holds only if Init waits for
        // the point loads it starts.
        Assert.Single(portal.gpsPoints!);
        Assert.Null(portal.infoPoints);
        Assert.True(harness.Log.Contains("TimePortalDataInit ", LogLevel.Error) && harness.Log.Contains("\"timeline\":null", LogLevel.Error), "the skipped portal is logged with what it stores");
        Assert.True(harness.Log.Contains("\"timeline\" is null"), "the log names the broken field");

        // With this portal gone, only the one without a timeline remains. A new service is used so
        // that the output of the first run plays no part.
        harness.Db.Remove("TimePortals/numeric-state");
        Assert.False(harness.Run(new TimePortalDataInit().Init()), "only invalid portals answer false");
    }

    [Fact]
    public void The_category_service_skips_invalid_categories()
    {
        using var harness = new AppHarness();
        // The two fields differ in strictness. A status that is not a boolean drops the category,
        // while a name that is not a string just becomes null, so "b" survives with its status
        // intact.
        harness.Db.Set("TimePortalTypes/a", ("status", "yes"), ("timePortalTypeName", "castle"));
        harness.Db.Set("TimePortalTypes/b", ("status", true), ("timePortalTypeName", 5L));
        var service = new TimePortalTypeDataInit();
        Assert.True(harness.Run(service.Init()));
        var type = Assert.Single(service.serviceOutput!);
        Assert.Equal(("b", (string?)null), (type.documentId, type.timePortalTypeName));
        Assert.True(harness.Log.Contains("TimePortalTypeDataInit ", LogLevel.Error), "the skipped category is logged");
    }

    /// <summary>
    /// The en-US set holds only the 16:9 image, and the set is taken as a whole: the 1:1 banner
    /// becomes null instead of keeping "b11". For tr-TR there is no set, so both banners stay as
    /// they were.
    /// </summary>
    [Theory]
    [InlineData("en-US", "en169", null)]
    [InlineData("tr-TR", "b169", "b11")]
    public void Banners_follow_the_selected_locale_when_it_has_a_set(string locale, string banner169, string? banner11)
    {
        using var harness = new AppHarness();
        // The locale must be selected before UpdateVisuals runs, because the call takes no locale
        // and goes by the selected one.
        harness.Locales.SelectLocale(locale);
        var portal = new TimePortal { bannerImage169 = "b169", bannerImage11 = "b11" };
        portal.portalVisuals["en-US"] = new TimePortalVisuals { bannerImage169 = "en169" };
        portal.UpdateVisuals();
        Assert.Equal((banner169, banner11), (portal.bannerImage169, portal.bannerImage11));
    }

    [Fact]
    public void Without_any_locale_the_banners_stay_and_the_error_is_logged()
    {
        // An empty locale list leaves nothing to select, which is the case UpdateVisuals has to
        // survive without throwing.
        using var harness = new AppHarness(locales: []);
        var portal = new TimePortal { bannerImage169 = "b169" };
        portal.UpdateVisuals();
        Assert.Equal("b169", portal.bannerImage169);
        Assert.True(harness.Log.Contains("Did not updated visuals - ", LogLevel.Error), "the failure is logged");
    }
}
