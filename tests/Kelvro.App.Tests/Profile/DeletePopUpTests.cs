/*
 * Checks the delete pop-up in its two purposes, downloaded content and the account. Downloaded
 * fetches the small package first, so there is something to delete. A test passes a title and
 * content key with GetContentInfo, opens the pop-up for a purpose, then confirms or closes it. The
 * outcome is read in two places that must agree: the downloader's succeeded list, and the
 * remaining download size, which is 0 while the package is cached.
 */
using Kelvro.App.Core.Downloads;
using Kelvro.App.Profile;
using Kelvro.App.Tests.Account;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Platform.Device;
using Xunit;

namespace Kelvro.App.Tests.Profile;

public sealed class DeletePopUpTests
{
    private const string Small = FakeBackend.SmallPackageKey;

    /// <summary>The main interface with the small package downloaded and listed as downloaded.</summary>
    private static (AccountScreens Screens, SmartAddressableDownloader Downloader) Downloaded()
    {
        var s = new AccountScreens();
        s.Harness.Device.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        s.Run(s.Harness.Content.LoadCatalogueAsync(new Uri(FakeBackend.CatalogueUrl)));
        // An existing downloader is reused, since the pop-up and the test must look at the same
        // succeeded list. The step after it gives a newly added component a frame before it is
        // used.
        var downloader = SmartAddressableDownloader.instance ?? new GameObject("Downloads").AddComponent<SmartAddressableDownloader>();
        s.Harness.Host.Step();
        s.Run(downloader.AddQueue(Small));
        // The end of AddQueue is not taken as the end of the download; the package counts once the
        // succeeded list holds it.
        s.Harness.Host.RunUntil(() => downloader.GetSucceedList().Contains(Small), AppHarness.Patience);
        Assert.Equal(0L, s.Harness.Run(s.Harness.Content.GetDownloadSizeAsync(Small)));
        return (s, downloader);
    }

    [Fact]
    public void Confirming_a_site_deletes_its_downloaded_content_and_cancelling_keeps_it()
    {
        var (s, downloader) = Downloaded();
        using (s)
        {
            var popUp = DeletePopUp.instance!;
            Assert.NotNull(popUp.profilePanel);
            popUp.GetContentInfo("fortress", Small);
            popUp.OpenPopUp(DeletePopUp.DeleteDestination);
            Assert.True(popUp.isShown);
            Assert.Equal("Delete_Site_PopUp_Description", popUp.description!.Key);
            Assert.Equal("DeleteContentButton", popUp.deleteButton!.Key);

            popUp.closeButton!.OnClick.Invoke();
            Assert.False(popUp.isShown);
            Assert.Contains(Small, downloader.GetSucceedList());

            // GetContentInfo is not called again, so the pop-up has to keep its content key
            // through a cancel.
            popUp.OpenPopUp(DeletePopUp.DeleteDestination);
            popUp.confirmButton!.OnClick.Invoke();
            Assert.False(popUp.isShown);
            Assert.DoesNotContain(Small, downloader.GetSucceedList());
            Assert.True(s.Harness.Run(s.Harness.Content.GetDownloadSizeAsync(Small)) > 0);
        }
    }

    [Theory]
    [InlineData("../" + Small)]
    [InlineData("")]
    public void A_key_that_is_no_plain_name_deletes_nothing(string key)
    {
        // One key climbs out of its folder before naming the real package, the other is empty.
        // Confirming still closes the pop-up, but the package must stay both listed and cached.
        var (s, downloader) = Downloaded();
        using (s)
        {
            var popUp = DeletePopUp.instance!;
            popUp.GetContentInfo("fortress", key);
            popUp.OpenPopUp(DeletePopUp.DeleteDestination);
            popUp.ClickedDeleteButton();
            Assert.False(popUp.isShown);
            Assert.Contains(Small, downloader.GetSucceedList());
            Assert.Equal(0L, s.Harness.Run(s.Harness.Content.GetDownloadSizeAsync(Small)));
        }
    }

    [Fact]
    public void The_account_purpose_points_the_texts_at_the_account_keys()
    {
        using var s = new AccountScreens();
        var popUp = DeletePopUp.instance!;
        // No GetContentInfo comes first: the account purpose needs no content key.
        popUp.OpenPopUp(DeletePopUp.DeleteAccount);
        Assert.Equal("Delete_Account_Popup_Description", popUp.description!.Key);
        Assert.Equal("ui_main_settings_deleteaccount", popUp.deleteButton!.Key);
        Assert.Equal(DeletePopUp.DeleteAccount, popUp.popUpName);
    }
}
