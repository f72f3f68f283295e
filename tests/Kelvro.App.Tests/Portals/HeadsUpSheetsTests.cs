/*
 * Drives the heads-up sheets without a window: a headless host advances time by hand, so delays
 * and slides can be checked at chosen moments. Build puts the sheets on a plain canvas and feeds
 * them a small made-up portal; a test then opens or closes a sheet directly, through the static
 * scene hooks or through the bottom bar, runs the host and reads the sheet's state. The detail
 * sheets share the counter of InfoPointController, which has to exist beside them. The mission
 * tests add an AppHarness with a signed-in user, because the collected figures come from that
 * user's stored activities.
 */
using System.Numerics;
using Kelvro.App.Core.Records;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.App.Portals.Sheets;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;

namespace Kelvro.App.Tests.Portals;

/// <summary>The heads-up sheets of the AR view on a bare canvas: sliding, the information sequence, the exit's clean-up and the mission counts.</summary>
public class HeadsUpSheetsTests
{
    /// <summary>
    /// Ids are the prefix plus a number counted from 1, while the sheets address points by an index
    /// counted from 0, so index 1 means "site-info-2".
    /// </summary>
    private static TimePortal Portal(string coinPrefix = "site-coin-", string infoPrefix = "site-info-") => new()
    {
        documentId = "site",
        orvelPointsCount = 4,
        infoPointsCount = 3,
        orvelPoints = Enumerable.Range(1, 4).Select(i => new OrvelPoint { documentId = coinPrefix + i }).ToList(),
        infoPoints =
        [
            new InfoPoint { documentId = infoPrefix + 1, infoPointImage = "" },
            new InfoPoint { documentId = infoPrefix + 2, infoPointImage = "" },
            new InfoPoint { documentId = infoPrefix + 3, infoPointImage = "" },
        ],
    };

    /// <summary>
    /// A portal passed in is handed out as the same instance on each read, so a test can still edit
    /// its points afterwards. Without one, each read builds a new default portal and such an edit
    /// would be lost. The closing steps let the new components run before a test touches them.
    /// </summary>
    private static HeadsUpSheetsView.Parts Build(HeadlessHost host, TimePortal? portal = null)
    {
        new GameObject("InfoPoints").AddComponent<InfoPointController>();
        UiLayers.Define(host.World);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var parts = HeadsUpSheetsView.Build(canvas.Transform);
        parts.Picture.selectedPortal = () => portal ?? Portal();
        parts.Plain.selectedPortal = () => portal ?? Portal();
        parts.Mission.contentPortal = () => portal ?? Portal();
        host.Step(2);
        return parts;
    }

    /// <summary>
    /// The vertical scroll position is the sheet's slide: 0 is fully open and 1 is fully shut.
    /// </summary>
    private static ScrollRect Scroll(HeadsUpSheet sheet) => sheet.container!.GetComponent<ScrollRect>()!;

    [Fact]
    public void An_open_sheet_stays_open_below_half_and_slides_shut_when_dragged_past_half()
    {
        using var host = new HeadlessHost();
        var coin = Build(host).Coin;
        // Opening through the static hook also shows that building the sheets has connected it.
        ARSceneHooks.showOrvelPopUp!();
        Assert.True(coin.isOpen && coin.background!.ActiveSelf, "the coin sheet opens with its background");
        Assert.Equal(0f, Scroll(coin).NormalizedPosition.Y, 3);
        host.RunFor(1);
        Assert.True(coin.isOpen, "opening at 0 never closes the sheet by itself");

        Scroll(coin).NormalizedPosition = new Vector2(0, 0.4f);
        host.RunFor(1);
        Assert.True(coin.isOpen, "0.4 is not past half");

        Scroll(coin).NormalizedPosition = new Vector2(0, 0.6f);
        // One step only, so the fling is caught while the sheet is still moving. The velocity is
        // negative although the normalized position climbs from 0.6 towards 1, because the content
        // moves down.
        host.Step();
        Assert.True(Scroll(coin).Velocity.Y < 0, "past 0.5 it is flung downwards");
        host.RunFor(1);
        Assert.False(coin.isOpen || coin.background.ActiveSelf, "it slid past 0.9 and closed");
        Assert.Equal(1f, Scroll(coin).NormalizedPosition.Y, 3);
    }

    [Fact]
    public void Closing_the_introductory_sheet_opens_the_picture_sheet_loading_after_1_s_and_showing_half_a_second_later()
    {
        using var host = new HeadlessHost();
        var parts = Build(host);
        // The introduction carries the choice of its successor: _imageControl selects the picture
        // sheet and _infoId is the index of the point to load.
        parts.Intro._imageControl = true;
        parts.Intro._infoId = 1;
        parts.Intro.showPopUp();
        Assert.True(parts.Intro.isOpen);

        parts.Intro.HideTimeUI();
        Assert.False(parts.Intro.isOpen);
        // The two runs bracket the 1 s delay: at 0.95 s the counter is still 0, at 1.05 s the
        // point is loaded and counted, before its sheet is visible.
        host.RunFor(0.95);
        Assert.Equal(0, InfoPointController.instance!.selectedPointCount);
        host.RunFor(0.1);
        Assert.Equal(1, InfoPointController.instance!.selectedPointCount);
        Assert.Equal("site-info-2_Description", parts.Picture.descriptionLabel!.Key);
        Assert.Equal("site-info-2_Name", parts.Picture.titleLabel!.Key);
        Assert.False(parts.Picture.isOpen, "the picture sheet waits half a second");
        // This reaches 1.40 s, still short of 1 s plus the half second of waiting; the next 0.1 s
        // reaches 1.50 s.
        host.RunFor(0.35);
        Assert.False(parts.Picture.isOpen);
        host.RunFor(0.1);
        Assert.True(parts.Picture.isOpen, "1.5 s after the close the picture sheet shows");
        Assert.Equal(Vector2.Zero, parts.Picture.scrollRect!.Content!.AnchoredPosition);
        Assert.False(parts.Plain.isOpen);
    }

    [Fact]
    public void Each_detail_sheet_raises_the_counter_a_point_without_a_picture_opens_at_once_and_an_index_outside_opens_nothing()
    {
        using var host = new HeadlessHost();
        var parts = Build(host);
        // Called directly, the plain sheet opens in the same call and raises the counter from 0 to
        // 1; no host time passes here.
        parts.Plain.ShowInfo(0);
        Assert.True(parts.Plain.isOpen);
        Assert.Equal(1, InfoPointController.instance!.selectedPointCount);
        Assert.Equal("site-info-1_Description", parts.Plain.descriptionLabel!.Key);
        parts.Plain.HideTimeUI();

        // Index 2 is the last of the three points, and the cleared flag sends the sequence to the
        // plain sheet.
        parts.Intro._imageControl = false;
        parts.Intro._infoId = 2;
        parts.Intro.showPopUp();
        parts.Intro.HideTimeUI();
        // 1.05 s covers just the delay after the introduction, so the plain sheet has no further
        // half second to wait.
        host.RunFor(1.05);
        Assert.True(parts.Plain.isOpen, "a point without a picture leads on to the plain sheet");
        Assert.Equal(2, InfoPointController.instance!.selectedPointCount);

        parts.Plain.HideTimeUI();
        // Valid indexes are 0 to 2, so both calls miss the list, one at each end. The second that
        // follows outlasts the picture sheet's half second, and the counter must stay at 2.
        parts.Plain.ShowInfo(3);
        parts.Picture.LoadInfoDatas(-1);
        host.RunFor(1);
        Assert.False(parts.Plain.isOpen || parts.Picture.isOpen, "no point 3 or -1");
        Assert.Equal(2, InfoPointController.instance!.selectedPointCount);
    }

    [Fact]
    public void The_exit_clean_up_closes_every_sheet_and_opens_no_detail_sheet_behind_a_closed_introduction()
    {
        using var host = new HeadlessHost();
        var parts = Build(host);
        parts.Plain.ShowInfo(0);
        ARSceneHooks.showOrvelPopUp!();
        parts.Overview.Show();

        // These three hooks together form the clean-up. The overview is the exception to closing
        // at once: its container stays active until its closing animation is over.
        ARSceneHooks.closeOrvelAllPopUp!();
        ARSceneHooks.hideOrvelPopUpTime!();
        ARSceneHooks.hideInfoPopUpsTime!();
        Assert.False(parts.Plain.isOpen || parts.Coin.isOpen || parts.Intro.isOpen);
        Assert.True(parts.Overview.container!.ActiveSelf, "the overview plays its close first");
        host.RunFor(0.3);
        Assert.False(parts.Overview.container.ActiveSelf, "hidden 0.25 s after the close");
        // Two seconds outlast the 1.5 s in which a closed introduction would bring up a picture
        // sheet, so a late opening would be noticed. The counter keeps the 1 from ShowInfo(0).
        host.RunFor(2);
        Assert.False(parts.Plain.isOpen || parts.Picture.isOpen, "the introduction was closed, so nothing follows it");
        Assert.Equal(1, InfoPointController.instance!.selectedPointCount);
    }

    /// <summary>
    /// Coins and information points get the same type here, so only the id can tell them apart.
    /// </summary>
    private static List<Dictionary<string, object?>> Listed(params string[] ids) =>
        ids.Select(id => new Dictionary<string, object?> { ["activityId"] = id, ["type"] = 1L, ["experienceType"] = "" }).ToList();

    [Fact]
    public void The_mission_sheet_counts_coins_from_the_user_document_and_information_points_from_the_activity_documents()
    {
        using var harness = new AppHarness();
        // Of these four, site-coin-2 and site-coin-4 count, giving "2"; the others belong to
        // another portal or are an information point.
        var user = SignedInUser.Create(harness, ("activities", Listed("site-coin-2", "site-coin-4", "other-coin-1", "site-info-1")));
        // Remote_site-info-1 and Onsite_site-info-3 count, giving "2". The portal's shared id part
        // therefore has to be found behind a leading Remote_ or Onsite_, while the foreign point
        // and the coin are left out.
        foreach (var id in new[] { "Remote_site-info-1", "Onsite_site-info-3", "Remote_other-info-1", "site-coin-2" })
            harness.Db.Set(user.Path + "/Activities/" + id, new Dictionary<string, object?> { ["activityId"] = id, ["type"] = 1L });
        user.Refresh();
        var parts = Build(harness.Host);
        var mission = parts.Mission;
        mission.userStore = () => user.Store;

        mission.ShowMissionPopup();
        // The information count comes from a separate read and arrives after the sheet has opened,
        // so the test waits for it before comparing the figures.
        harness.Host.RunUntil(() => mission.infoCountText!.Value == "2", AppHarness.Patience);
        Assert.True(mission.isOpen);
        Assert.Equal(("2", "/4"), (mission.orvelCountText!.Value, mission.orvelTotalText!.Value));
        Assert.Equal("/3", mission.infoTotalText!.Value);

        // The bottom bar's mission tab opens it as well.
        mission.HideTimeUI();
        var bar = BottomBarARView.Build(new GameObject("SafeArea").AddComponent<RectTransform>().Transform);
        bar.buttonDiscovery!.IsOn = true;
        Assert.False(mission.isOpen, "the discovery tab does nothing while there is no discovery sheet");
        bar.buttonMissionList!.IsOn = true;
        Assert.True(mission.isOpen);
    }

    [Theory]
    [InlineData("", "x", false)]     // ids too short to leave a shared part
    [InlineData("site-coin-", "site-info-", true)]
    public void A_short_id_or_a_missing_activity_list_leaves_the_figures_as_they_are(string coinPrefix, string infoPrefix, bool listMissing)
    {
        using var harness = new AppHarness();
        // The entry x1 is a trap: it would be counted if an id as short as "x" were itself used as
        // the shared part.
        var user = SignedInUser.Create(harness, ("activities", listMissing ? null : Listed("site-coin-1", "x1")));
        harness.Db.Set(user.Path + "/Activities/x1", new Dictionary<string, object?> { ["activityId"] = "x1", ["type"] = 1L });
        user.Refresh();
        var parts = Build(harness.Host, Portal(coinPrefix.Length == 0 ? "" : coinPrefix, infoPrefix));
        // Only the first id of each list is shortened. The second information point, x2, would
        // still yield "x" and count x1, so an unchanged 5 shows that the first point decides.
        if (coinPrefix.Length == 0) parts.Mission.selectedTimePortal!.orvelPoints![0].documentId = "";
        if (infoPrefix == "x") parts.Mission.selectedTimePortal!.infoPoints![0].documentId = "x";
        parts.Mission.userStore = () => user.Store;
        // The figures 7 and 5 match no possible count here, so a figure that is overwritten shows
        // up.
        parts.Mission.orvelCountText!.Value = "7";
        parts.Mission.infoCountText!.Value = "5";
        parts.Mission.ShowMissionPopup();
        harness.Host.RunFor(2);
        Assert.Equal("7", parts.Mission.orvelCountText.Value);
        // With the activity list missing, only the coin figure has to stay; the information count
        // has its own source in the activity documents and is not checked.
        if (!listMissing) Assert.Equal("5", parts.Mission.infoCountText.Value);
        Assert.Equal(("/4", "/3"), (parts.Mission.orvelTotalText!.Value, parts.Mission.infoTotalText!.Value));
    }

    /// <summary>
    /// An id needs at least two characters to leave a shared part; shorter ones and null give null
    /// rather than an empty text, which would match any id. Just one character is dropped:
    /// "vanora-urartu-coin-02" would give "vanora-urartu-coin-0".
    /// </summary>
    [Theory]
    [InlineData("site-coin-1", "site-coin-")]
    [InlineData("a", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_shared_part_of_an_id_drops_its_last_character(string? id, string? prefix) =>
        Assert.Equal(prefix, MissionPopUpAuto.IdPrefix(id));
}
