/*
 * Assembles the sheet on the generic swipe sheet, whose content holder receives the title,
 * description and bottom spacer in that order. Build then hands these to the InfoSwipeUp it
 * returns, whose ShowInfo fills in the texts.
 */
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>Builds the information sheet: a bottom sheet with a title and a description.</summary>
public static class InfoSwipeUpView
{
    public const string RootName = "InfoSwipeUp";

    public static InfoSwipeUp Build(Transform parent)
    {
        var sheet = SwipeSheetView.Build<BaseSwipeUpController>(RootName, parent);
        var title = UiKit.Label("Title", sheet.Content, string.Empty, TypeScale.Section, Palette.Text, FontStyle.Bold);
        var description = UiKit.Label("Description", sheet.Content, string.Empty, TypeScale.Body, Palette.TextMuted);
        description.GetComponent<Text>()!.LineSpacing = 1.15f;
        var bottom = UiKit.Node("Bottom", sheet.Content).GameObject.AddComponent<LayoutElement>();
        bottom.PreferredHeight = Metrics.GapLarge;
        // Must sit on the controller's own object, because ShowInfo finds the
        // BaseSwipeUpController to open with GetComponent.
        var info = sheet.Controller.GameObject.AddComponent<InfoSwipeUp>();
        info.title = title;
        info.description = description;
        info.bottom = bottom;
        return info;
    }
}
