using Kelvro.App.Core;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.App.Guide;
using Kelvro.App.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Portals.Sheets;

/// <summary>What the two detail sheets share: the selected portal's point by index, the tour's counter and the texts.</summary>
public static class InfoSheetContent
{
    /// <summary>The selected portal's information point at <paramref name="index"/>; none outside the list.</summary>
    public static InfoPoint? Point(TimePortal? portal, int index) =>
        portal?.infoPoints is { } points && index >= 0 && index < points.Count ? points[index] : null;

    /// <summary>The content store's selected portal.</summary>
    public static TimePortal? SelectedPortal() => KApp.instance?.kDataManager?.selectedTimePortal;

    /// <summary>Counts a detail sheet opened and points the labels at the point's name and description.</summary>
    public static void Fill(InfoPoint point, LocalizedText? title, LocalizedText? description)
    {
        if (InfoPointController.instance is { } points) points.selectedPointCount++;
        var id = point.documentId ?? string.Empty;
        title?.SetReference(UiKit.StringTable, LocalizationUtility.GetName(id));
        description?.SetReference(UiKit.StringTable, LocalizationUtility.GetDescription(id));
    }

    /// <summary>Scrolls the text's content to its top.</summary>
    public static void ToTop(ScrollRect? scrollRect)
    {
        if (scrollRect?.Content is { } content) content.AnchoredPosition = System.Numerics.Vector2.Zero;
    }
}
