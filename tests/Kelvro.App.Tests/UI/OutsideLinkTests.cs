/*
 * Opens links through OutsideLink with a switchable fake browser and compares the returned answer
 * with the toast. The answer and the toast must be opposites: true with no toast, or false with
 * the failure text.
 */
using Kelvro.App.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.UI;

/// <summary>An outside link either opens or says in a toast that it could not.</summary>
public sealed class OutsideLinkTests
{
    /// <summary>
    /// The cases are a web link that opens, the same link with a failing browser, and a script
    /// address that is refused although the browser would work.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/place", false, true)]
    [InlineData("https://example.com/place", true, false)]
    [InlineData("javascript:alert(1)", false, false)]
    public void A_link_that_no_program_takes_says_so_in_a_toast(string url, bool noBrowser, bool opens)
    {
        using var ui = new MainSceneFixture();
        ui.Host.Urls.Fails = noBrowser;
        bool answer = ui.Host.RunUntilComplete(OutsideLink.OpenAsync(url, ui.Host.World), 1);
        ui.Host.Step();

        Assert.Equal(opens, answer);
        var toast = Notifications.instance!;
        Assert.Equal(!opens, toast.animator!.GetBool(ToastAnimator.IsOpen));
        if (!opens)
            Assert.Equal(OutsideLink.FailedKey, toast.selectedContainer!.GetComponentInChildren<LocalizedText>()!.Key);
    }
}
