/*
 * Walks the download prompt through one failed attempt: request, accept, progress, failure and
 * decline. The prompt lives in the main scene, so the fixture must exist before GetPopUp can find
 * it. Answers reach the requester through the callback given to CreateRequest, which may fire more
 * than once per request.
 */
using System.Globalization;
using Kelvro.App.Core.Downloads;
using Kelvro.App.Tests.UI;
using Kelvro.App.UI;

namespace Kelvro.App.Tests.Core.Downloads;

public sealed class DownloadContentPackagePopUpTests
{
    [Fact]
    public void The_prompt_shows_the_size_then_the_progress_and_gives_the_buttons_back_when_the_download_fails()
    {
        using var ui = new MainSceneFixture();
        var culture = CultureInfo.CurrentCulture;
        var prompt = (DownloadContentPackagePopUp)UIPopUp.GetPopUp(POPUPS.DownloadContentPackage)!;
        var answers = new List<bool>();
        prompt.CreateRequest(1_024_001, "ui_main_button_download", "DownloadSize", answers.Add);
        Assert.True(prompt.isShown);
        // The expected text comes from the same formatter and culture, so the check holds under
        // any machine's culture.
        Assert.Equal(DownloadSizeText.Popup(1_024_001, culture), prompt.downloadSizeText!.Value);
        Assert.False(prompt.progressBar!.GameObject.ActiveSelf);

        prompt.ClickedAccept();
        Assert.Equal([true], answers);
        Assert.True(prompt.progressBar.GameObject.ActiveSelf);
        Assert.False(prompt._acceptButton!.GameObject.ActiveSelf);
        prompt.UpdateProgress(0.456f);
        Assert.Equal("46%", prompt.progressText!.Value);
        Assert.Equal(0.456f, prompt.progressBar.Value, 3);

        prompt.DownloadFailed();
        Assert.True(prompt._acceptButton.GameObject.ActiveSelf);
        Assert.False(prompt.progressBar.GameObject.ActiveSelf);
        // The old "46%" must be cleared, or it would still be there when a second attempt begins.
        Assert.Equal(string.Empty, prompt.progressText.Value);

        prompt.ClickedDecline();
        // A failure keeps the request open, so declining afterwards sends a second answer and only
        // then closes the prompt.
        Assert.Equal([true, false], answers);
        Assert.False(prompt.isShown);
        Assert.Empty(ui.Controller.popUpStack);
    }
}
