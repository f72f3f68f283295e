/*
 * Checks the photo panel's character list, from reading and ordering the characters to
 * downloading, choosing and photographing one. OpenList stores character documents, fakes the
 * thumbnail server and loads the main UI scene, and the test then calls Show to fill the list.
 * Tests of a single row build it with PhotoTakingPanelView.Row and call InitializeItem on it
 * directly. Work that takes several frames goes on only while the test drives the host, so checks
 * come after a wait for a visible sign such as a button or a log line.
 */
using System.Globalization;
using System.Net;
using Kelvro.App.Core;
using Kelvro.App.Core.Records;
using Kelvro.App.Photo;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Tests.Photo;

public class CharacterListTests
{
    /// <summary>
    /// A real encoded image, so that the good thumbnail passes through the actual decoder.
    /// </summary>
    private static readonly byte[] Png = Texture.Solid("thumb", Kelvro.Engine.Mathematics.Color.FromHex("#C08040"), 4).EncodePng();

    /// <summary>
    /// Documents and routes are in place before the scene loads, so nothing in it can ask for them
    /// too early. The caller owns the returned harness and has to dispose it.
    /// </summary>
    private static (AppHarness Harness, PhotoTakingPanel Panel) OpenList(params (string Id, long Index, string Thumbnail)[] characters)
    {
        var harness = new AppHarness();
        foreach (var (id, index, thumbnail) in characters)
            harness.Db.Set("Characters/" + id, ("id", id), ("index", index), ("thumbnailUrl", thumbnail), ("addressableId", "character_" + id));
        // The broken thumbnail also answers 200, but with four bytes that are no image, so it
        // fails at decoding and not at the download.
        harness.Backend.Route = (request, _) => request.RequestUri!.AbsolutePath switch
        {
            "/thumbs/good.png" => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Png) }),
            "/thumbs/broken.png" => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([1, 2, 3, 4]) }),
            _ => null,
        };
        // LoadScene gets only a name, so the scenes must be registered first; the step that
        // follows lets the load happen before the panel is looked up.
        SceneRegistry.RegisterAll(harness.Host.World.Scenes);
        harness.Host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
        harness.Host.Step();
        var panel = (PhotoTakingPanel)UIPanel.GetPanel(PANELS.PhotoTaking)!;
        return (harness, panel);
    }

    /// <summary>
    /// Reads the children afresh on each call and in their order under the list, so the result is
    /// the order on screen.
    /// </summary>
    private static List<CharacterListItem> Rows(PhotoTakingPanel panel) =>
        panel.characterListContent!.Children.Select(c => c.GameObject.GetComponent<CharacterListItem>()!).ToList();

    [Fact]
    public void The_rows_come_by_index_the_collection_is_read_once_and_a_thumbnail_that_does_not_decode_keeps_the_loading_image()
    {
        // Stored as c, a, b with indexes 3, 1, 2, so rows left in stored order would fail the
        // check.
        var (harness, panel) = OpenList(("c", 3, "{backend}/thumbs/good.png"), ("a", 1, "{backend}/thumbs/broken.png"), ("b", 2, "{backend}/thumbs/good.png"));
        using var _ = harness;
        panel.Show();
        // Waits for two thumbnails and not three, because the broken one never appears; the ten
        // extra steps give it time to go wrong before it is checked.
        harness.Host.RunUntil(() => Rows(panel).Count == 3 && Rows(panel).Count(r => r.thumbnailImage!.GameObject.ActiveSelf) == 2, AppHarness.Patience);
        harness.Host.Step(10);
        // Showing the panel a second time is what could cause a second read of the collection.
        panel.Hide(true);
        panel.Show();
        harness.Host.Step(10);

        var rows = Rows(panel);
        Assert.Equal(new[] { "a", "b", "c" }, rows.Select(r => r.characterData!.id));
        // A path without a slash is the collection itself; one such as "Characters/a" is a single
        // document and is not counted.
        Assert.Equal(1, harness.Db.Reads.Count(r => r.StartsWith("Characters", StringComparison.Ordinal) && !r.Contains('/')));
        Assert.True(rows[0].loadingImage!.GameObject.ActiveSelf && !rows[0].thumbnailImage!.GameObject.ActiveSelf, "the broken thumbnail keeps the loading image");
        Assert.Null(rows[0].characterData!.sprite);
        Assert.NotNull(rows[1].characterData!.sprite);
        Assert.False(rows[1].loadingImage!.GameObject.ActiveSelf);
        // Labels are compared by their text key, which is built from the character's id, so no
        // translation is involved.
        Assert.Equal("b_Name", rows[1].nameLabel!.Key);
        Assert.Equal("b_Date", rows[1].timePeriodLabel!.Key);
    }

    [Fact]
    public void A_failed_read_leaves_an_empty_list_with_one_log_line()
    {
        var (harness, panel) = OpenList(("a", 1, "x"));
        using var _ = harness;
        // Set after the scene is loaded but before Show, which is what starts the read.
        harness.Db.FailingPaths.Add("Characters");
        panel.Show();
        harness.Host.RunUntil(() => harness.LogCount("InitializeCharacterList Error : ") == 1, AppHarness.Patience);
        Assert.Empty(Rows(panel));
        // A failed read still finishes the panel's initialisation.
        Assert.True(panel.isInit);
    }

    [Fact]
    public void A_failed_download_shows_its_progress_then_gives_the_download_control_back_without_a_message()
    {
        using var harness = new AppHarness().Seed();
        var app = harness.StartApp();
        harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
        var row = PhotoTakingPanelView.Row(new GameObject("List").Transform);
        // The catalogue's "content" package (1,500,000 bytes) is never served.
        row.InitializeItem(new KData.CharacterData { id = "x", addressableId = "content" }, null!);
        // The download button appears once the row has its size answer, so the download starts
        // from a settled row.
        harness.Host.RunUntil(() => row.downloadButton!.GameObject.ActiveSelf, AppHarness.Patience);

        // The task is not awaited yet: the method runs up to its first wait, and the progress must
        // already be showing by then, before any frame.
        var download = row.DownloadCharacterAddressable();
        Assert.True(row.downloadContainer!.ActiveSelf);
        Assert.False(row.downloadButton!.GameObject.ActiveSelf || row.removeButton!.GameObject.ActiveSelf || row.itemButton!.Interactable);
        // Drives the host until the download has ended, here in failure.
        harness.Run(download);

        Assert.False(row.downloadContainer.ActiveSelf);
        Assert.True(row.downloadButton.GameObject.ActiveSelf);
        Assert.False(row.isDownloaded || row.itemButton.Interactable);
        Assert.Equal(1, harness.LogCount("DownloadCharacterAddressable : content"));
    }

    /// <summary>
    /// The two middle cases sit on either side of the limit: 65,535 bytes left counts as
    /// downloaded, 65,536 does not. An unknown size falls on the side that offers the download.
    /// </summary>
    [Theory]
    [InlineData(0L, true)]
    [InlineData(65_535L, true)]
    [InlineData(65_536L, false)]
    [InlineData(KApp.DownloadSizeUnknown, false)]
    public void A_row_is_selectable_only_while_fewer_than_65536_bytes_are_left(long remaining, bool downloaded)
    {
        using var harness = new AppHarness();
        var row = PhotoTakingPanelView.Row(new GameObject("List").Transform);
        // Replaced before InitializeItem, which is where the row starts asking for its size.
        row.remainingSize = _ => Task.FromResult(remaining);
        row.InitializeItem(new KData.CharacterData { id = "x", addressableId = "character_x" }, null!);
        harness.Host.Step(2);

        Assert.Equal(downloaded, row.isDownloaded);
        Assert.Equal(downloaded, row.itemButton!.Interactable);
        Assert.Equal(downloaded, row.removeButton!.GameObject.ActiveSelf);
        Assert.Equal(!downloaded, row.downloadButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// 0.125 is 12.5 percent and gives 12, where rounding halves up would give 13; 0.135 gives 14
    /// under either rule, so the first case is the telling one.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.135f, "14%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    public void The_progress_text_rounds_halves_to_even(float progress, string text) =>
        Assert.Equal(text, CharacterListItem.ProgressText(progress, CultureInfo.InvariantCulture));

    [Fact]
    public void A_package_whose_size_cannot_be_asked_is_not_selectable_and_a_demo_character_is_picked_and_photographed()
    {
        using var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 30, 180));
        visit.World.PlayerSettings.SetInt(Kelvro.App.Account.EULAPanel.EulaKey, 1);
        var load = SceneUtility.LoadMainUIScene(PANELS.PhotoTaking, null);
        visit.RunUntil(() => load.IsCompleted);
        var panel = (PhotoTakingPanel)UIPanel.GetPanel(PANELS.PhotoTaking)!;
        Assert.True(panel.isVisible);
        // One of the two buttons shows on a row once its size is known; reading isDownloaded
        // sooner could catch a row still undecided.
        visit.RunUntil(() => Rows(panel).Count == 2 && Rows(panel).All(r => r.removeButton!.GameObject.ActiveSelf || r.downloadButton!.GameObject.ActiveSelf));
        var rows = Rows(panel);
        Assert.Equal(new[] { "urartian_guard", "byzantine_scribe" }, rows.Select(r => r.characterData!.id));

        // The app root answers an unknown key's size query as unknown, never as nothing left.
        var unknown = PhotoTakingPanelView.Row(panel.characterListContent!);
        unknown.InitializeItem(new KData.CharacterData { id = "zz", addressableId = "no_such_package" }, panel);
        // Without this wait the two checks below could pass simply because no answer had come yet.
        visit.RunUntil(() => unknown.downloadButton!.GameObject.ActiveSelf);
        Assert.False(unknown.isDownloaded);
        Assert.False(unknown.itemButton!.Interactable, "an unknown package is never selectable");

        // The demo characters' packages are small: fewer than 65,536 bytes left counts as on the device.
        var guard = rows[0];
        Assert.True(guard.isDownloaded && guard.itemButton!.Interactable && guard.removeButton!.GameObject.ActiveSelf);

        // Invoking the button's event takes the same path as a tap: it opens the info panel and
        // makes the row's own data object the current character.
        guard.itemButton.OnClick.Invoke();
        var info = (CharacterInfoPanel)UIPanel.GetPanel(PANELS.CharacterInfo)!;
        Assert.True(info.isVisible);
        Assert.Same(guard.characterData, KData.CurrentCharacterData);
        Assert.Equal("urartian_guard_About", info.characterInfoLabel!.Key);

        info.ClickedTakePhotoButton();
        // The controller exists only after the scene change, so the pattern lets the wait run
        // through the frames where instance is still null.
        visit.RunUntil(() => PhotoTakingController.instance is { } c && c.groundScan!.ActiveInHierarchy);
        Assert.Equal(SceneUtility.PhotoTakingScene, visit.World.Scenes.ActiveScene.Name);
        // The chosen character is static and would otherwise still be selected in later tests.
        KData.CurrentCharacterData = null;
    }
}
