/*
 * Builds the found-portal sheet in one call and returns the pieces its caller works with later.
 * Build creates the swipe sheet under the given parent, then adds badge, title, description, cost
 * row and button to its content in that order. It sets no text variable and attaches no click
 * handler; Parts gives the caller access for both.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Portals;

/// <summary>
/// Builds the found-portal bottom sheet: a portal icon, the title, a line of explanation (on site or remote, set when the
/// sheet fills), the energy cost (the variable "counter") and the create button.
/// </summary>
public static class FoundPortalSheetView
{
    public const string RootName = "FoundPortalSwipe";

    public sealed record Parts(BaseSwipeUpController Sheet, Button CreateButton, LocalizedText Cost, LocalizedText Description);

    public static Parts Build(Transform parent)
    {
        var sheet = SwipeSheetView.Build<BaseSwipeUpController>(RootName, parent);
        var badge = UiKit.Node("Badge", sheet.Content).Height(180);
        // The radius of 80 is half the 160 side set below, which makes the box round, so change
        // both together. Centred in the 180 row, it leaves 10 above and below.
        var circle = UiKit.Box("Circle", badge.Transform, Palette.BrandSoft, 80);
        circle.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(160, 160), pivot: new Vector2(0.5f, 0.5f));
        UiKit.Icon("Icon", circle.Transform, Icons.History, 96, Palette.Brand);
        UiKit.Label("Title", sheet.Content, "ui_ar_found_title", TypeScale.Section, Palette.Text, FontStyle.Bold, TextAnchor.MiddleCenter).Height(90);
        var description = UiKit.Label("Description", sheet.Content, "ui_ar_found_description", TypeScale.Body, Palette.TextMuted,
            alignment: TextAnchor.MiddleCenter).Height(130);
        description.GetComponent<Text>()!.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var costRow = UiKit.Box("EnergyCost", sheet.Content, Palette.LightGround, Metrics.ButtonRadius).Height(Metrics.TouchTarget);
        UiKit.Icon("Icon", costRow.Transform, Icons.Bolt, 60, Palette.Accent).RectTransform
            .At(new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(Metrics.Gap, 0), new Vector2(0, 0.5f));
        var cost = UiKit.Label("FoundPortalSpentEnergy", costRow.Transform, "ui_ar_found_cost", TypeScale.Body, Palette.Text, FontStyle.Bold);
        // The left inset clears the icon: Metrics.Gap up to its left edge, 60 for its width, then
        // Metrics.GapSmall. A different icon size needs the same change here.
        cost.GetComponent<Text>()!.RectTransform.Stretch(Metrics.Gap + 60 + Metrics.GapSmall, 0, Metrics.Gap, 0);
        var create = UiKit.Button("CreatePortalButton", sheet.Content, "ui_ar_found_create", filled: true).Height(Metrics.TouchTarget);
        return new Parts(sheet.Controller, create, cost, description);
    }
}
