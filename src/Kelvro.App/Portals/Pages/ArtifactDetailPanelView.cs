using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Portals.Pages;

/// <summary>
/// Builds the site detail page "ArtifactDetailPanel": header, thumbnail, name and short description, the period tabs and the
/// four counters (visit minutes, stories, coins, information) in the expandable progress block, the about text and the start
/// button.
/// </summary>
public static class ArtifactDetailPanelView
{
    public static ArtifactDetailPanel Build(Transform parent)
    {
        var page = PortalPageView.Build(parent, nameof(ArtifactDetailPanel), "ui_detail_empty");
        var column = page.Column;
        var panel = page.Root.AddComponent<ArtifactDetailPanel>();
        panel.topBottomBarNeeds = TopBottomBarNeeds.Nothing;
        panel.nameTextHeader = page.HeaderName;
        panel.pageBody = page.Body;
        panel.emptyState = page.Empty;
        panel.destinationContent = page.Fitter;
        page.Back.OnClick.AddListener(panel.ClickedBack);

        panel.imageContainer = PortalPageView.Banner(column);
        panel.nameText = PortalPageView.Line(column, "Name", TypeScale.Section, FontStyle.Bold, Palette.Text, 140);
        panel.shortDescriptionText = PortalPageView.Line(column, "ShortDescription", TypeScale.Body, FontStyle.Normal, Palette.TextMuted, 120);
        var (block, expand, shrink) = PortalPageView.ProgressBlock(column, out var inside);
        panel.destinationProgressContainer = block;
        panel.destinationProgressExpand = expand.GameObject;
        panel.destinationProgressShrink = shrink.GameObject;
        expand.OnClick.AddListener(panel.DestinationProgressExpand);
        shrink.OnClick.AddListener(panel.DestinationProgressShrink);
        // The periods and their counters are this page's body: the block starts open.
        panel.DestinationProgressExpand();
        panel.toggleContainer = PortalPageView.TabRow(inside);
        panel.tabTemplate = PortalPageView.Tab;
        var counters = PortalPageView.Counters(inside, ("MinutesCount", Icons.Schedule), ("StoryCount", Icons.VolumeUp),
            ("OrvelCount", Icons.Coin), ("InfoCount", Icons.Info));
        (panel.minutesCount, panel.storyCount, panel.orvelCount, panel.infoCount) = (counters[0], counters[1], counters[2], counters[3]);
        UiKit.Label("AboutTitle", column, "ui_landing_about", TypeScale.Section, Palette.Text, FontStyle.Bold).GetComponent<Text>()!.Height(80);
        panel.aboutText = PortalPageView.Line(column, "About", TypeScale.Body, FontStyle.Normal, Palette.Text, 360);
        panel.startTimeTravelButton = PortalPageView.StartButton(page.Body, "StartTimeTravel", "ui_landing_start").GameObject;
        return panel;
    }
}
