/*
 * Creates the three sheets in code and hands their controls to the controllers that fill them
 * later. Build makes the prompt first, then the short sheet, then the long one, because each step
 * uses objects of the one before. The private helpers each append one row or part and return what
 * the controllers need to keep. Texts start empty and optional rows start hidden, so nothing
 * portal-specific shows until a controller binds it. Some controllers' code reaches a row through
 * its text's parent, so the nesting made here is part of the contract.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Media;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;
using Color = Kelvro.Engine.Mathematics.Color;

namespace Kelvro.App.Portals;

/// <summary>
/// Builds the portal sheets under a parent: the short sheet "TimePortalSheet" with its long sheet "TimePortalLongSheet"
/// (both controllers on the short sheet's object) and the download prompt sheet "DownloadPrompt".
/// </summary>
public static class TimePortalSheetView
{
    public const string ShortName = "TimePortalSheet";
    public const string LongName = "TimePortalLongSheet";
    public const string PromptName = "DownloadPrompt";
    /// <summary>
    /// Height of the short sheet's banner; the long sheet's banners use 960.
    /// </summary>
    public const float BannerHeight = 560;

    /// <summary>
    /// Builds a new set of sheets on each call and returns the short sheet's controller, through
    /// which the long sheet's controller and the prompt are reachable.
    /// </summary>
    public static TimePortalSwipeController Build(Transform parent)
    {
        // The prompt keeps the base controller it is built with; the other two sheets get their
        // own controllers instead.
        var prompt = SwipeSheetView.Build<BaseSwipeUpController>(PromptName, parent, popUp: true);
        UiKit.Label("Title", prompt.Content, "ui_main_button_download", TypeScale.Section, Palette.Text, FontStyle.Bold).GetComponent<Text>()!.Height(90);
        var promptText = UiKit.Plain("Size", prompt.Content, string.Empty, TypeScale.Body, Palette.TextMuted).Height(80);
        var accept = UiKit.Button("Accept", prompt.Content, "ui_main_button_download", filled: true).Height(Metrics.TouchTarget);

        var shortSheet = SwipeSheetView.Build<BaseSwipeUpController>(ShortName, parent);
        var root = shortSheet.Controller.GameObject;
        // Background and scroll are known only to the base controller, so they must be read before
        // it is destroyed below.
        var background = shortSheet.Controller.background!;
        var scroll = shortSheet.Controller.scroll!;
        // Destroyed at once, not at the end of the frame, so that the root does not carry two
        // controllers when the specific one is added.
        EngineObject.DestroyImmediate(shortSheet.Controller);
        var sheet = root.AddComponent<TimePortalSwipeController>();
        sheet.background = background;
        sheet.shortScroll = scroll;
        sheet.downloadPopUp = prompt.Controller;
        sheet.popUpDownloadText = promptText;
        sheet.popUpAcceptButton = accept.GameObject;
        // A tap on the background closes the short sheet.
        background.GetComponent<Button>()!.OnClick.AddListener(sheet.HideShortScroll);
        var rows = shortSheet.Content;

        sheet.timePortalImage = Banner(rows, BannerHeight);
        sheet.nameText = Line(rows, TypeScale.Section, FontStyle.Bold, Palette.Text, 110, TypeScale.Body);
        sheet.shortDescText = Line(rows, TypeScale.Body, FontStyle.Normal, Palette.TextMuted, 100, TypeScale.Caption);
        (sheet.scrollArIcon, sheet.scrollArText, sheet.scrollVrIcon, sheet.scrollVrText, sheet.scrollWebIcon, sheet.scrollWebText) = Platforms(rows);
        var sizeRow = UiKit.HStack("SizeRow", rows, Metrics.GapSmall);
        // Lets the children keep the widths set below instead of being stretched over the row.
        sizeRow.ChildForceExpandWidth = false;
        sizeRow.GetComponent<RectTransform>()!.Height(96);
        UiKit.Icon("Icon", sizeRow.Transform, Icons.CloudDownload, 60, Palette.TextMuted).Width(72);
        sheet.downloadSizeText = UiKit.Plain("DownloadSize", sizeRow.Transform, string.Empty, TypeScale.Body, Palette.Text).Width(300);
        var addButton = UiKit.Button("AddToList", sizeRow.Transform, "ui_main_button_download", filled: false);
        // The same width as the two marks that follow, so exchanging the button for a mark does
        // not shift the row.
        addButton.Width(360);
        addButton.OnClick.AddListener(sheet.AddToSmartDownload);
        sheet.addToListContainer = addButton.GameObject;
        sheet.addedToListContainer = Mark(sizeRow.Transform, "AddedToList", Icons.CheckCircle, "downloads");
        sheet.downloadedContainer = Mark(sizeRow.Transform, "Downloaded", Icons.DownloadDone, "downloaded_lowerCase");
        (sheet.downloadProgress, sheet.percentText, sheet.percentBar) = Progress(rows, "DownloadProgress");
        var discover = UiKit.Button("Discover", rows, "ui_main_button_discover", filled: true);
        discover.Height(Metrics.TouchTarget);
        // Called right after the button is made, so the hint lines become the siblings that follow
        // it.
        EnergyHint(rows, discover.GameObject.AddComponent<DisableInteractableButton>());
        discover.OnClick.AddListener(sheet.ClickedToDiscover);
        sheet.shortScrollDiscoverButton = discover.GameObject;
        // A plain box without a click handler: it stands in the discover button's place and does
        // nothing when tapped.
        var soon = UiKit.Box("ComingSoon", rows, Palette.BrandSoft, Metrics.ButtonRadius).Height(Metrics.TouchTarget);
        UiKit.Label("Text", soon.Transform, "ui_main_comingsoon", TypeScale.Body, Palette.Brand, FontStyle.Bold, TextAnchor.MiddleCenter);
        sheet.shortScrollComingSoonButton = soon.GameObject;
        var more = UiKit.Button("More", rows, "ui_main_swipe_more", filled: false);
        more.Height(Metrics.TouchTarget);
        more.OnClick.AddListener(sheet.ShowLongScroll);
        sheet.descText = Line(rows, TypeScale.Body, FontStyle.Normal, Palette.Text, 240, 28);
        sheet.onlineText = HiddenStat(rows, "Online");
        sheet.visitText = HiddenStat(rows, "Visits");
        sheet.viewsText = HiddenStat(rows, "Views");

        var longSheet = SwipeSheetView.Build<BaseSwipeUpController>(LongName, parent);
        var longScroll = longSheet.Controller.scroll!;
        var longBackground = longSheet.Controller.background!;
        // Same exchange as for the short sheet, except that the replacement controller goes on the
        // short sheet's root, not here.
        EngineObject.DestroyImmediate(longSheet.Controller);
        // The long sheet opens over the short one, whose background is the one wired for closing,
        // so its own stays off.
        longBackground.SetActive(false);
        // On the short sheet's root, so that its Start finds the short controller with
        // GetComponent, and so that deactivating the long scroll does not switch the controller
        // off with it.
        var details = root.AddComponent<TimePortalLongSwipeController>();
        details.longScroll = longScroll;
        sheet._timePortalLongSwipeController = details;
        var lrows = longSheet.Content;
        details.longScrollImage1x1 = Banner(lrows, 960);
        // Takes the same place and height as the image banner; ShowLongScroll activates one of the
        // two.
        details.longScrollVideo1x1 = Banner(lrows, 960);
        details.longScrollVideo1x1.AddComponent<Button>().OnClick.AddListener(details.ToggleMediaPlayer);
        details.mediaPlayer = details.longScrollVideo1x1.AddComponent<VideoPlayer>();
        // The player draws into the same image that receives the poster, so the poster stays
        // visible as long as no video frame replaces it.
        details.mediaPlayer.targetImage = details.longScrollVideo1x1.GetComponent<Image>();
        details.pausedMark = PausedMark(details.longScrollVideo1x1.Transform);
        details.longScrollName = Line(lrows, TypeScale.Section, FontStyle.Bold, Palette.Text, 110, TypeScale.Body);
        details.longScrollShortDesc = Line(lrows, TypeScale.Body, FontStyle.Normal, Palette.TextMuted, 100, TypeScale.Caption);
        (details.longScrollArIcon, details.longScrollArText, details.longScrollVrIcon, details.longScrollVrText, details.longScrollWebIcon, details.longScrollWebText) = Platforms(lrows);
        var stats = UiKit.HStack("Statistics", lrows, Metrics.GapSmall);
        stats.GetComponent<RectTransform>()!.Height(110);
        details.longScrollStatisticsHolder = stats.GameObject;
        details.longScrollRemoteVisitOrvel = Cost(stats.Transform, "RemoteVisit", "ui_main_remote_visit");
        details.longScrollCloseVisitOrvel = Cost(stats.Transform, "OnSiteVisit", "ui_main_onsite_visit");
        // ShowLongScroll switches this row through the size text's parent, so the text must stay a
        // direct child of it.
        var longSize = UiKit.HStack("SizeRow", lrows, Metrics.GapSmall);
        longSize.ChildForceExpandWidth = false;
        longSize.GetComponent<RectTransform>()!.Height(80);
        UiKit.Icon("Icon", longSize.Transform, Icons.CloudDownload, 60, Palette.TextMuted).Width(72);
        details.longScrollDownloadSize = UiKit.Plain("DownloadSize", longSize.Transform, string.Empty, TypeScale.Body, Palette.Text).Width(400);
        // Two fields for one text: a write through either shows in the same place.
        details.downloadSizeText = details.longScrollDownloadSize;
        (details.downloadProgress, _, _) = Progress(lrows, "DownloadProgress");
        var downloading = Progress(lrows, "Downloading");
        // Renames the children, which would otherwise bear the same names as those in the
        // DownloadProgress row. Only the row itself is kept in a field.
        downloading.Percent.Name = "Percent";
        downloading.Bar.Name = "Scrollbar";
        details.longScrollDownloading = downloading.Row;
        var longDiscover = UiKit.Button("Discover", lrows, "ui_main_button_discover", filled: true);
        longDiscover.Height(Metrics.TouchTarget);
        EnergyHint(lrows, longDiscover.GameObject.AddComponent<DisableInteractableButton>());
        // Both discover buttons run the same handler on the short sheet's controller.
        longDiscover.OnClick.AddListener(sheet.ClickedToDiscover);
        details.longScrollButtonDiscover = longDiscover.GameObject;
        var where = UiKit.Button("Where", lrows, "ui_main_button_where", filled: false);
        where.Height(Metrics.TouchTarget);
        details.longScrollWhereButton = where;
        details.longScrollDesc = Paragraph(lrows, TypeScale.Body, Palette.Text);
        // The field holds the text's object, not the row, because ShowLongScroll switches the row
        // through the parent.
        details.longScrollOnlineUsers = HiddenStat(lrows, "Online").GameObject;
        details.longScrollTotalVisitors = HiddenStat(lrows, "Visitors").GameObject;
        return sheet;
    }

    /// <summary>The lines under a discover button that say why energy holds it back and when energy comes next.</summary>
    private static void EnergyHint(Transform parent, DisableInteractableButton button)
    {
        // Both lines start hidden and are handed to the button's component, which holds them from
        // then on. The refill line has no key because its text is not fixed.
        var hint = UiKit.Label("DiscoverHint", parent, "ui_main_energy_notenough_hint", TypeScale.Caption, Palette.Error, FontStyle.Bold, TextAnchor.MiddleCenter);
        hint.GetComponent<Text>()!.HorizontalOverflow = HorizontalWrapMode.Wrap;
        hint.GetComponent<Text>()!.Height(90);
        var refill = UiKit.Plain("DiscoverRefill", parent, string.Empty, TypeScale.Caption, Palette.TextMuted, FontStyle.Normal, TextAnchor.MiddleCenter).Height(50);
        hint.GameObject.SetActive(false);
        refill.GameObject.SetActive(false);
        button.hint = hint;
        button.refill = refill;
    }

    /// <summary>The play mark over a paused video.</summary>
    private static GameObject PausedMark(Transform surface)
    {
        // A radius of 80 on a box of 160 by 160 makes a circle. It is centred on the surface and
        // hidden until ToggleMediaPlayer pauses the video.
        var mark = UiKit.Box("Paused", surface, Palette.Scrim, 80);
        mark.RectTransform.At(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(160, 160), System.Numerics.Vector2.Zero);
        UiKit.Icon("Icon", mark.Transform, Icons.Play, 110, Palette.TextOnDark);
        mark.GameObject.SetActive(false);
        return mark.GameObject;
    }

    /// <summary>
    /// A picture frame of fixed height, so the rows below do not move when the image arrives.
    /// Callers get the object because images are loaded onto it later.
    /// </summary>
    private static GameObject Banner(Transform parent, float height)
    {
        var frame = UiKit.Box("Banner", parent, Palette.LightGround, Metrics.CardRadius).Height(height);
        // The tall banner's lower part, where the place and its name stand; the square one whole.
        frame.Cover = true;
        frame.CoverAnchor = new System.Numerics.Vector2(0.5f, 0);
        return frame.GameObject;
    }

    /// <summary>A wrapping text of a fixed height that shrinks, down to <paramref name="smallest"/>, until it fits.</summary>
    private static LocalizedText Line(Transform parent, float size, FontStyle style, Color color, float height, float smallest = 0)
    {
        // Made with an empty key; the controllers bind the portal's key later.
        var text = UiKit.Label("Text", parent, string.Empty, size, color, style);
        var shown = text.GetComponent<Text>()!.Height(height);
        shown.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Without a smallest size the text keeps its size and may exceed the height. With one, it
        // shrinks between the two limits: the short sheet's description goes from the body size
        // down to 28 to fit a height of 240.
        if (smallest > 0)
        {
            shown.ResizeTextMaxSize = (int)size;
            shown.ResizeTextMinSize = (int)smallest;
            shown.ResizeTextForBestFit = true;
        }
        return text;
    }

    /// <summary>A wrapping text as tall as its words need (the long sheet scrolls).</summary>
    private static LocalizedText Paragraph(Transform parent, float size, Color color)
    {
        // No height is set here, unlike in Line, so a long description is not cut or shrunk.
        var text = UiKit.Label("Text", parent, string.Empty, size, color);
        text.GetComponent<Text>()!.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return text;
    }

    /// <summary>
    /// Returns icon and word for AR, then VR, then WEB. All six have the same type, so a changed
    /// order would still compile and colour the wrong platform. The tuple is evaluated from left to
    /// right, which also fixes the order in the row. Everything starts muted until ColourPlatforms
    /// runs.
    /// </summary>
    private static (Graphic, Graphic, Graphic, Graphic, Graphic, Graphic) Platforms(Transform parent)
    {
        var row = UiKit.HStack("Platforms", parent, Metrics.GapSmall);
        row.GetComponent<RectTransform>()!.Height(72);
        // Each icon gets a node of its own as parent, so the row arranges that node and not the
        // icon itself.
        Graphic Icon(string glyph) => UiKit.Icon("Icon", UiKit.Node("Mark", row.Transform).Transform, glyph, 56, Palette.TextMuted);
        Graphic Word(string word) => UiKit.Plain("Text", row.Transform, word, TypeScale.Caption, Palette.TextMuted, FontStyle.Bold);
        return (Icon(Icons.Camera), Word("AR"), Icon(Icons.Explore), Word("VR"), Icon(Icons.Map), Word("WEB"));
    }

    /// <summary>
    /// An icon with a word for a finished state, hidden at first. The parts fit the width of 360:
    /// 64 for the icon, 12 for the gap and 280 for the text make 356.
    /// </summary>
    private static GameObject Mark(Transform parent, string name, string icon, string key)
    {
        var mark = UiKit.HStack(name, parent, 12);
        mark.ChildForceExpandWidth = false;
        mark.GetComponent<RectTransform>()!.Width(360);
        UiKit.Icon("Icon", mark.Transform, icon, 56, Palette.Success).Width(64);
        UiKit.Label("Text", mark.Transform, key, TypeScale.Caption, Palette.Success, FontStyle.Bold).GetComponent<Text>()!.Width(280);
        mark.GameObject.SetActive(false);
        return mark.GameObject;
    }

    /// <summary>
    /// A hidden row with a percent text above a bar. Of the height of 84, the text takes 40 and the
    /// bar 24, which leaves 20 between them.
    /// </summary>
    private static (GameObject Row, Text Percent, Scrollbar Bar) Progress(Transform parent, string name)
    {
        var row = UiKit.Node(name, parent);
        row.Height(84);
        var percent = UiKit.Plain("PercentText", row.Transform, string.Empty, TypeScale.Caption, Palette.TextMuted);
        percent.RectTransform.Band(1, 40);
        var track = UiKit.Box("PercentBar", row.Transform, Palette.Divider, 12);
        track.RectTransform.Band(0, 24);
        var fill = UiKit.Box("Fill", track.Transform, Palette.Brand, 12);
        var bar = track.GameObject.AddComponent<Scrollbar>();
        // The scrollbar serves as a progress bar: its handle is the coloured fill, which grows
        // from the left with the bar's size.
        bar.HandleRect = fill.RectTransform;
        bar.Direction = Engine.UI.Controls.SliderDirection.LeftToRight;
        // Display only; otherwise the user could drag the progress.
        bar.Interactable = false;
        row.GameObject.SetActive(false);
        return (row.GameObject, percent, bar);
    }

    /// <summary>
    /// A card with a label in the upper part and, below it, a bolt icon beside the value. Returns
    /// the value text, which ContinueVisitableTimePeriod fills.
    /// </summary>
    private static Text Cost(Transform parent, string name, string key)
    {
        var cell = UiKit.Box(name, parent, Palette.LightGround, Metrics.CardRadius);
        UiKit.Label("Label", cell.Transform, key, TypeScale.Caption, Palette.TextMuted).GetComponent<Text>()!.RectTransform.Stretch(24, 50, 24, 0);
        UiKit.Icon("Icon", cell.Transform, Icons.Bolt, 44, Palette.Accent).RectTransform.At(new Vector2(0, 0), new Vector2(44, 44), new Vector2(24, 8), new Vector2(0, 0));
        var value = UiKit.Plain("Value", cell.Transform, string.Empty, TypeScale.Body, Palette.Text, FontStyle.Bold);
        // The icon starts at 24 and is 44 wide, so it ends at 68; starting the value at 80 leaves
        // a gap of 12.
        value.RectTransform.Stretch(80, 0, 24, 50);
        return value;
    }

    /// <summary>
    /// The row is inactive but the text inside it is not, so writing the text shows nothing until
    /// the row, its parent, is activated.
    /// </summary>
    private static Text HiddenStat(Transform parent, string name)
    {
        var row = UiKit.Node(name + "Row", parent);
        row.Height(60);
        var text = UiKit.Plain(name, row.Transform, string.Empty, TypeScale.Caption, Palette.TextMuted);
        row.GameObject.SetActive(false);
        return text;
    }
}
