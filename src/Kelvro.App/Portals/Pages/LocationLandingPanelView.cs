/*
 * Build assembles the page in one pass and returns the LocationLandingPanel that drives it.
 * PortalPageView supplies the frame and shared parts, while the private methods add the package
 * row and the prompts. No state is kept here: widgets are handed over through the panel's fields,
 * and clicks go to its methods or to short lambdas. Rows appear in the scrolling column in
 * creation order, so moving a call moves its row on screen.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Portals.Pages;

/// <summary>
/// Builds the landing page "LocationLandingPanel": header, banner, name and short description, the content package's row
/// (download with its size, progress, downloaded mark, delete), the counters and period tabs in the expandable progress
/// block, the about text, the start button (or the hide-download button while a download started here runs), and the download
/// and cancel prompts over the page.
/// </summary>
public static class LocationLandingPanelView
{
    public static LocationLandingPanel Build(Transform parent)
    {
        var page = PortalPageView.Build(parent, nameof(LocationLandingPanel), "ui_landing_empty");
        var column = page.Column;
        // The panel has to exist before the widgets are built, since the lines below fill its
        // fields and bind listeners to its methods.
        var panel = page.Root.AddComponent<LocationLandingPanel>();
        panel.topBottomBarNeeds = TopBottomBarNeeds.Nothing;
        panel.nameTextHeader = page.HeaderName;
        panel.pageBody = page.Body;
        panel.emptyState = page.Empty;
        panel.destinationContent = page.Fitter;
        page.Back.OnClick.AddListener(panel.ClickedBack);

        panel.imageContainer = PortalPageView.Banner(column);
        panel.nameText = PortalPageView.Line(column, "Name", TypeScale.Section, FontStyle.Bold, Palette.Text, 140);
        panel.shortDescriptionText = PortalPageView.Line(column, "ShortDescription", TypeScale.Body, FontStyle.Normal, Palette.TextMuted, 120);
        PackageRow(column, panel);
        panel.artifactContainer1 = UiKit.Node("ArtifactContainer1", column).Height(0).GameObject;
        panel.artifactContainer2 = UiKit.Node("ArtifactContainer2", column).Height(0).GameObject;

        var (block, expand, shrink) = PortalPageView.ProgressBlock(column, out var inside);
        panel.destinationProgressContainer = block;
        panel.destinationProgressExpand = expand.GameObject;
        panel.destinationProgressShrink = shrink.GameObject;
        expand.OnClick.AddListener(panel.DestinationProgressExpand);
        shrink.OnClick.AddListener(panel.DestinationProgressShrink);
        panel.toggleContainer = PortalPageView.TabRow(inside);
        // The result follows the argument order and the assignment below relies on it: index 2 is
        // OrvelCount with the coin icon. Reorder one without the other and counts land under the
        // wrong icon.
        var counters = PortalPageView.Counters(inside, ("ArtifactCount", Icons.Museum), ("StoryCount", Icons.VolumeUp),
            ("OrvelCount", Icons.Coin), ("InfoCount", Icons.Info));
        (panel.artifactCount, panel.storyCount, panel.orvelCount, panel.infoCount) = (counters[0], counters[1], counters[2], counters[3]);

        UiKit.Label("AboutTitle", column, "ui_landing_about", TypeScale.Section, Palette.Text, FontStyle.Bold).GetComponent<Text>()!.Height(80);
        panel.aboutText = PortalPageView.Line(column, "About", TypeScale.Body, FontStyle.Normal, Palette.Text, 360);

        // Start and cancel are children of the body, not the column, so they stay put while the
        // text scrolls. StartButton gives both the same bottom band, so only one should be active
        // at a time.
        var start = PortalPageView.StartButton(page.Body, "StartTimeTravel", "ui_landing_start");
        panel.startTimeTravelButton = start.GameObject;
        var cancel = PortalPageView.StartButton(page.Body, "StartTimeCancel", "ui_landing_cancel");
        panel.startTimeCancelButton = cancel.GameObject;
        // The field is read at click time, which is why this can be wired before Prompts assigns
        // cancelPopUp.
        cancel.OnClick.AddListener(() => panel.cancelPopUp?.SetActive(true));
        cancel.GameObject.SetActive(false);

        // Relies on PortalPageView.Build naming the container directly under the root
        // UIPanel.ContainerName. Running last makes the prompts the container's last children,
        // after header, body and empty state.
        Prompts(page.Root.Transform.Find(UIPanel.ContainerName)!, panel);
        return panel;
    }

    /// <summary>
    /// The states share one row and are placed by hand, so they overlap when active together.
    /// Download, progress and completed each have a wrapping node, so one SetActive switches icon,
    /// text and button as a whole.
    /// </summary>
    private static void PackageRow(Transform column, LocationLandingPanel panel)
    {
        var row = UiKit.Node("PackageRow", column).Height(Metrics.TouchTarget);
        var download = UiKit.Node("ButtonDownload", row.Transform);
        UiKit.Icon("Icon", download.Transform, Icons.CloudDownload, 60, Palette.TextMuted).RectTransform
            .At(new Vector2(0, 0.5f), new Vector2(60, 60));
        // Insets run left, bottom, right, top: 84 clears the 60-wide icon with 24 to spare, 420
        // clears the 380-wide button with 40 to spare.
        UiKit.Plain("Text", download.Transform, string.Empty, TypeScale.Body, Palette.Text).RectTransform.Stretch(84, 0, 420, 0);
        var downloadButton = UiKit.Button("Button", download.Transform, "ui_main_button_download", filled: false);
        downloadButton.GetComponent<RectTransform>()!.At(new Vector2(1, 0.5f), new Vector2(380, Metrics.TouchTarget));
        panel.buttonDownload = download.GameObject;

        var progress = UiKit.Node("ButtonProgress", row.Transform);
        var bar = UiKit.Box("Bar", progress.Transform, Palette.Divider, 12);
        bar.RectTransform.Stretch(0, 54, 220, 54);
        var fill = UiKit.Box("Fill", bar.Transform, Palette.Brand, 12);
        // Filled draws only the FillAmount share of the image, so progress is a value from 0 to 1:
        // 0.25 shows a quarter of the bar.
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0;
        panel.fillImagePercent = fill;
        panel.tabViewPercent = UiKit.Plain("Percent", progress.Transform, string.Empty, TypeScale.Caption, Palette.Brand, FontStyle.Bold, TextAnchor.MiddleRight);
        panel.tabViewPercent.RectTransform.Stretch(0, 0, 110, 0);
        UiKit.Plain("Text", progress.Transform, string.Empty, TypeScale.Caption, Palette.TextMuted, FontStyle.Normal, TextAnchor.MiddleRight);
        panel.buttonProgress = progress.GameObject;

        var completed = UiKit.Node("ButtonCompleted", row.Transform);
        UiKit.Icon("Icon", completed.Transform, Icons.DownloadDone, 60, Palette.Success).RectTransform.At(new Vector2(0, 0.5f), new Vector2(60, 60));
        UiKit.Label("Text", completed.Transform, "downloaded_lowerCase", TypeScale.Body, Palette.Success).GetComponent<Text>()!.RectTransform.Stretch(84, 0, 0, 0);
        panel.buttonCompleted = completed.GameObject;

        var delete = UiKit.Button("ButtonDelete", row.Transform, "DeleteContentButton", filled: false);
        // Uses the same 380-wide slot at the right edge as the download button, so the two must
        // not show together. Being outside the completed node, it is switched separately from the
        // downloaded mark.
        delete.GetComponent<RectTransform>()!.At(new Vector2(1, 0.5f), new Vector2(380, Metrics.TouchTarget));
        panel.buttonDelete = delete;
        foreach (var part in new[] { download.GameObject, progress.GameObject, completed.GameObject, delete.GameObject }) part.SetActive(false);
    }

    /// <summary>The download prompt (size line, accept) and the cancel prompt (progress, slider, hide), each over a dimmed page.</summary>
    private static void Prompts(Transform container, LocationLandingPanel panel)
    {
        var prompt = Prompt(container, "DownloadPopUp", "ui_main_button_download", out var promptCard);
        panel.popUpDownloadText = UiKit.Plain("Size", promptCard, string.Empty, TypeScale.Body, Palette.TextMuted).Height(80);
        var accept = UiKit.Button("Accept", promptCard, "ui_main_button_download", filled: true).Height(Metrics.TouchTarget);
        panel.popUpAcceptButton = accept.GameObject;
        var decline = UiKit.Button("Decline", promptCard, "Cancel", filled: false).Height(Metrics.TouchTarget);
        decline.OnClick.AddListener(() => prompt.SetActive(false));
        panel.downloadPopUp = prompt;

        var cancel = Prompt(container, "CancelPopUp", "ui_landing_cancel_title", out var cancelCard);
        var barObject = UiKit.Box("Slider", cancelCard, Palette.Divider, 12).Height(24);
        var fill = UiKit.Box("Fill", barObject.Transform, Palette.Brand, 12);
        var slider = barObject.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.Interactable = false;
        panel.cancelSlider = slider;
        panel.cancelPopupPercent = UiKit.Plain("Percent", cancelCard, string.Empty, TypeScale.Caption, Palette.TextMuted).Height(60);
        // Shares its label key with the page's StartTimeCancel button, but that one opens this
        // prompt while this one calls CancelDownload.
        var hide = UiKit.Button("Hide", cancelCard, "ui_landing_cancel", filled: true).Height(Metrics.TouchTarget);
        hide.OnClick.AddListener(panel.CancelDownload);
        panel.cancelPopUp = cancel;
    }

    /// <summary>
    /// Returns the scrim rather than the card, so one SetActive shows or hides both. The scrim
    /// takes touches to keep them from the page beneath; callers add their rows to card, below the
    /// title.
    /// </summary>
    private static GameObject Prompt(Transform container, string name, string titleKey, out Transform card)
    {
        var root = UiKit.Box(name, container, Palette.Scrim, takesTouches: true);
        var box = UiKit.VStack("Card", root.Transform, Metrics.GapSmall,
            new Kelvro.Engine.UI.Layout.RectOffset(Metrics.Margin, Metrics.Margin, Metrics.GapLarge, Metrics.GapLarge));
        var face = box.GameObject.AddComponent<Image>();
        face.Color = Palette.Surface;
        face.CornerRadius = Metrics.CardRadius;
        // The size is fixed and no fitter grows the card, so rows must fit in 560 less the
        // padding. The download prompt needs 90 for the title, 80 for the size line, two touch
        // targets and three gaps.
        box.GetComponent<RectTransform>()!.At(new Vector2(0.5f, 0.5f), new Vector2(1080 - 2 * Metrics.Margin, 560));
        UiKit.Label("Title", box.Transform, titleKey, TypeScale.Section, Palette.Text, FontStyle.Bold).GetComponent<Text>()!.Height(90);
        root.GameObject.SetActive(false);
        card = box.Transform;
        return root.GameObject;
    }
}
