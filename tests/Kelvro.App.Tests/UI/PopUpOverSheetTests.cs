/*
 * Checks what lies on top when sheets, popups and toasts meet on one screen. The first test opens
 * the download prompt over a fully opened portal sheet and taps it through real pointer input. The
 * second builds a popup card of chosen height and watches the toast move aside, wait and return.
 */
using System.Numerics;
using Kelvro.App.Portals;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.UI;

/// <summary>Popups sort above every sheet and take the first tap; toasts leave popup cards uncovered.</summary>
public sealed class PopUpOverSheetTests
{
    /// <summary>
    /// Centre in screen coordinates, which is what Tap expects.
    /// </summary>
    private static Vector2 Centre(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Fact]
    public void The_download_prompt_opens_over_the_full_height_portal_sheet_and_its_first_tap_accepts()
    {
        using var ui = new MainSceneFixture();
        var sheet = EngineObject.FindObjectOfType<TimePortalSwipeController>()!;
        var details = sheet._timePortalLongSwipeController!;
        details.longScroll!.SetActive(true);
        details.longScroll.GetComponent<ScrollRect>()!.NormalizedPosition = new Vector2(0, 0);
        ui.Host.RunFor(0.5);

        int accepted = 0;
        var accept = sheet.popUpAcceptButton!.GetComponent<Button>()!;
        // The tap must reach this listener through the input system; calling the button directly
        // would not show which layer gets the touch.
        accept.OnClick.AddListener(() => accepted++);
        sheet.downloadPopUp!.ShowScroll();
        ui.Host.RunFor(1);

        Assert.True(sheet.downloadPopUp.background!.ActiveInHierarchy, "the prompt dims what lies under it");
        ui.Tap(Centre(accept));
        Assert.Equal(1, accepted);
    }

    [Fact]
    public void A_toast_moves_below_a_popup_card_it_would_cover_and_waits_while_no_place_is_free()
    {
        using var ui = new MainSceneFixture();
        var controller = ui.Controller.Transform;
        // The card is built by hand and not through a popup request, so that its height can be set
        // freely.
        var card = PopUpCardView.Build("TallPopUp", controller, Icons.Info);
        UiKit.OwnCanvas(card.Root, UiLayers.PopUp, 1);
        card.Card.SizeDelta = new Vector2(PopUpCardView.CardWidth, 1400);
        // The fitter would size the card to its content again and undo the height set above.
        card.Card.GameObject.GetComponent<Kelvro.Engine.UI.Layout.ContentSizeFitter>()!.Enabled = false;
        card.Root.Transform.Find(UIPopUp.ContainerName)!.GameObject.SetActive(true);
        ui.Host.Step();

        var toast = Notifications.instance!;
        var rect = toast.GetComponent<RectTransform>()!;
        toast.OpenNotification("Download", "downloads", Palette.Success, null);
        ui.Host.RunFor(1);
        Assert.True(toast.animator!.GetBool(ToastAnimator.IsOpen));
        // The two rectangles are compared on the screen, since toast and card lie on different
        // canvases.
        Assert.False(rect.ScreenRect.Overlaps(card.Card.ScreenRect), $"toast {rect.ScreenRect} over card {card.Card.ScreenRect}");
        Assert.True(rect.ScreenRect.YMin >= 0, "the toast stays on the screen");

        // A card as tall as the screen leaves no place: the toast waits out of view, then shows once the card closes.
        card.Card.SizeDelta = new Vector2(PopUpCardView.CardWidth, 1900);
        ui.Host.RunFor(0.5);
        // Only about 1.5 s of the toast's five have passed, so it has given way to the card and
        // not run out.
        Assert.False(toast.animator.GetBool(ToastAnimator.IsOpen));
        card.Root.SetActive(false);
        ui.Host.RunFor(0.5);
        Assert.True(toast.animator.GetBool(ToastAnimator.IsOpen));
        // Compared to one decimal place: with the card gone, the toast rests at its usual height
        // again.
        Assert.Equal(toast.animator.shownY, rect.AnchoredPosition.Y, 1);
    }
}
