/*
 * Assembles the event home page as a tree of UI nodes in code and hands its parts to a
 * KEventHomePanel, which Build returns to the caller. The panel component is made first and then
 * filled in as the page is built downwards, since button listeners and the two local sheets
 * capture it. Banners, page dots and location boards are not made during Build: the panel receives
 * the Banner, PageDot and Board methods as templates, to call with a parent. Sheets and popups
 * hang from the page's root on canvases of their own, outside the scrolled content. The class
 * keeps no state per page; what it shares between pages is the pair of collect-button sprites.
 */
using System.Numerics;
using Kelvro.App.Account;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Events;

/// <summary>
/// Builds the event home page: a vertical page with the event's banner and name, the in-time and coming-soon countdowns,
/// the token figures, the daily progress of the joined and not-joined areas, the location search and the location boards
/// under "LocationContent", each made from <see cref="Board"/>. The banner strip pages with a sideways drag and its dots follow.
/// </summary>
public static class KEventHomePanelView
{
    /// <summary>
    /// Height of the strip alone. The width of a banner is set separately in Banner, so changing
    /// one does not keep the other in proportion.
    /// </summary>
    public const float BannerHeight = 480;
    /// <summary>
    /// Board derives the picture's side, the left edge of its text column and the button row from
    /// this height. The tops of the name (24), address (90) and token row (136) are fixed numbers
    /// and do not move with it.
    /// </summary>
    public const float BoardHeight = 300;

    /// <summary>The page's sheets draw over the top and bottom bars.</summary>
    public const int SheetsOrder = UiLayers.SheetOrder;

    /// <summary>
    /// Made once for the class and shared by the boards. Board gives both sprites to the controller
    /// and starts the button with this one.
    /// </summary>
    private static readonly Sprite ActiveSprite = LocationLook.ButtonSprite("collect-active", Palette.Brand);
    private static readonly Sprite InactiveSprite = LocationLook.ButtonSprite("collect-inactive", Palette.TabOff);

    /// <summary>
    /// The panel's fields are set one by one after AddComponent returns, so code that runs inside
    /// AddComponent would find them still unset. The finished panel is returned with its references
    /// in place but with no banners, dots or boards yet.
    /// </summary>
    public static KEventHomePanel Build(Transform parent)
    {
        var root = UiKit.Node(nameof(KEventHomePanel), parent);
        // The content takes the page's sections in the order they are created below, so moving a
        // block of code moves it on the page. The fitter goes to the panel as eventContent.
        var (_, content, fitter) = UiKit.ScrollPage(root.Transform);

        var panel = root.GameObject.AddComponent<KEventHomePanel>();
        // The values are flags joined with |, so the panel asks for all five parts together.
        // Leaving one out of the expression drops that request.
        panel.topBottomBarNeeds = TopBottomBarNeeds.TopBarBottom | TopBottomBarNeeds.TopBarBottomLogo | TopBottomBarNeeds.TokenBoard
            | TopBottomBarNeeds.EnergyBoard | TopBottomBarNeeds.BottomBar;
        panel.eventContent = fitter;

        // Beside the page's content, which hides while no event is current.
        var none = UiKit.Label("NoEvent", root.Transform, "ui_main_event_no_event", TypeScale.Body, Palette.TextMuted,
            FontStyle.Normal, TextAnchor.MiddleCenter);
        // Centred in the root, and as wide as the 1080 layout width less one margin on either
        // side.
        none.GetComponent<Text>()!.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(1080 - 2 * Metrics.Margin, 160));
        panel.noEventContainer = none.GameObject;
        none.GameObject.SetActive(false);

        // The banner strip: a horizontal scroll view whose "Viewport" holds "BannerContent", one banner wide each.
        var strip = UiKit.Node("BannerStrip", content.Transform);
        strip.Height(BannerHeight);
        var stripScroll = strip.GameObject.AddComponent<ScrollRect>();
        // With the vertical axis off, the strip moves sideways only, and Clamped stops it at the
        // first and last banner instead of letting it run past them.
        stripScroll.Vertical = false;
        stripScroll.MovementType = MovementType.Clamped;
        var viewport = UiKit.Node("Viewport", strip.Transform);
        // Cuts off the banners that lie to the left or right of the one in view.
        viewport.GameObject.AddComponent<RectMask>();
        var banners = UiKit.Node("BannerContent", viewport.Transform);
        // Anchored and pivoted on the viewport's left edge and stretched over its full height. The
        // zero SizeDelta adds nothing to that height, and the width, which starts at zero, grows
        // to the right as the fitter below measures the row.
        banners.AnchorMin = new Vector2(0, 0);
        banners.AnchorMax = new Vector2(0, 1);
        banners.Pivot = new Vector2(0, 0.5f);
        banners.SizeDelta = Vector2.Zero;
        var row = banners.GameObject.AddComponent<HorizontalLayoutGroup>();
        // The row sets the banners' width from their LayoutElement and does not spread spare width
        // among them, while their height is stretched to the strip. The fitter then takes the sum,
        // so three banners make the content three banner widths long.
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = true;
        banners.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        stripScroll.Content = banners;
        stripScroll.Viewport = viewport;
        var bar = UiKit.Box("Scrollbar", strip.Transform, Palette.Surface.WithAlpha(0.35f), 4);
        bar.RectTransform.Band(0, 8, Metrics.GapLarge * 4, 8);
        var handleArea = UiKit.Node("SlidingArea", bar.Transform);
        var handle = UiKit.Box("Handle", handleArea.Transform, Palette.Surface, 4);
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle.RectTransform;
        scrollbar.Direction = SliderDirection.LeftToRight;
        scrollbar.TargetGraphic = handle;
        // Ties the bar to the scroll view, so the handle follows the strip's position.
        stripScroll.HorizontalScrollbar = scrollbar;
        // A drag pages the strip one banner at a time; the dots show the page.
        var pager = strip.GameObject.AddComponent<ScrollPager>();
        pager.Scroll = stripScroll;
        panel.bannerContent = banners.GameObject;
        // Passes the method itself, not a banner. The row stays empty until the panel calls it
        // with bannerContent's transform as the parent.
        panel.bannerTemplate = Banner;
        var dots = UiKit.HStack("Pagination", content.Transform, Metrics.GapSmall / 2);
        // The row neither sizes nor stretches its children, so a dot keeps the 16 by 16 it gets in
        // PageDot. Turning child control on would hand that size over to the layout.
        dots.ChildForceExpandWidth = false;
        dots.ChildControlWidth = false;
        dots.ChildControlHeight = false;
        dots.ChildForceExpandHeight = false;
        dots.ChildAlignment = TextAnchor.MiddleCenter;
        dots.Height(24);
        var pageDots = dots.GameObject.AddComponent<PageDots>();
        // The dots read the page from the pager, which in turn reads the scroll view, so the pager
        // has to exist before this line. OffColor matches the colour PageDot starts with, so a new
        // dot already looks unselected.
        pageDots.Pager = pager;
        pageDots.OnColor = Palette.Brand;
        pageDots.OffColor = Palette.TabOff;
        panel.paginationContent = dots.GameObject;
        panel.pageDotTemplate = PageDot;
        // Plain text without a localization key, because the event's name is data that the panel
        // writes in.
        panel.eventName = UiKit.Plain("EventName", content.Transform, string.Empty, TypeScale.Section, Palette.Text, FontStyle.Bold).Height(72);

        // In this 190 high card the title covers 20 to 70 from the top and the countdown 80 to
        // 140. The coming-soon card below uses the same numbers, so the page does not change
        // height when one replaces the other.
        var inTime = Card(content.Transform, "ContainerInTime", 190);
        Label(inTime, "Title", "ui_main_event_running", TypeScale.Caption, Palette.Success, 20, 50);
        panel.remainingTimeToEnd = Label(inTime, "RemainingTimeToEnd", "ui_main_event_ends_in", TypeScale.Body, Palette.Text, 80, 60, FontStyle.Bold);
        panel.containerInTime = inTime.GameObject;
        var soon = Card(content.Transform, "ContainerComingSoon", 190);
        Label(soon, "Title", "ui_main_event_coming_soon", TypeScale.Caption, Palette.Accent, 20, 50);
        panel.remainingTimeToEvent = Label(soon, "RemainingTimeToEvent", "ui_main_event_starts_in", TypeScale.Body, Palette.Text, 80, 60, FontStyle.Bold);
        panel.containerComingSoon = soon.GameObject;
        // The page starts in the running state, with the in-time card shown. The panel holds both
        // containers and can switch between them.
        soon.GameObject.SetActive(false);

        var figures = UiKit.HStack("Figures", content.Transform, Metrics.GapSmall);
        figures.Height(200);
        // Added to a collection that the panel must already have created. The total below is a
        // single field and is simply assigned.
        panel.eventRemainingZeb.Add(Figure(figures.Transform, "Remaining", "ui_main_event_tokens_left"));
        panel.totalTokenCount = Figure(figures.Transform, "Total", "ui_main_event_tokens_total");
        var days = Card(figures.Transform, "Days", 200);
        // Starts at 0 and is 200 high, the full height of the card, so the centred text sits in
        // its middle.
        panel.eventRemainingDate = Label(days, "RemainingDate", "ui_main_event_days_left", TypeScale.Body, Palette.Text, 0, 200,
            FontStyle.Bold, TextAnchor.MiddleCenter);

        var actions = UiKit.HStack("Actions", content.Transform, Metrics.GapSmall);
        actions.Height(Metrics.TouchTarget);
        var map = UiKit.Button("Button_Map", actions.Transform, "ui_main_event_button_map", filled: false);
        map.OnClick.AddListener(panel.ClickedMapButton);
        // Slot 1 of an array that the panel must already hold with at least two slots. Slot 0 is
        // filled further down with the join button of the not-joined area.
        panel.buttonLeaderBoard[1] = UiKit.Button("Button_LeaderBoard", actions.Transform, "ui_main_event_button_leaderboard", filled: false);
        var more = UiKit.HStack("MoreActions", content.Transform, Metrics.GapSmall);
        more.Height(Metrics.TouchTarget);
        panel.buttonTransfer.Add(UiKit.Button("Button_Transfer", more.Transform, "ui_main_event_button_transfer", filled: false));
        var about = UiKit.Button("Button_AboutZEB", more.Transform, "ui_main_event_button_about", filled: false);
        about.OnClick.AddListener(panel.ClickedAboutZEB);

        // The rows are placed by hand from the card's top: title 20 to 70, joined or not-joined
        // area 80 to 190, hours 200 to 250, finds 260 to 310. That leaves 20 free of the 330, so a
        // taller row means moving those after it and raising the height.
        var daily = Card(content.Transform, "DailyProgress", 330);
        panel.userArea = daily.GameObject;
        Label(daily, "Title", "ui_main_event_daily_progress", TypeScale.Caption, Palette.TextMuted, 20, 50);
        var joined = UiKit.Node("ContainerJoinedEvent", daily.Transform);
        joined.Band(1, 110, Metrics.GapSmall, 80);
        panel.dailyTokenIcon = Dot(joined.Transform);
        panel.textRemaining = UiKit.Plain("TextRemaining", joined.Transform, string.Empty, TypeScale.Title, Palette.Text, FontStyle.Bold);
        panel.textRemaining.RectTransform.Stretch(100, 0, 0, 0);
        panel.containerJoinedEvent = joined.GameObject;
        // Takes exactly the same band as the joined area, so the two would draw over one another
        // if both were active. This one starts hidden.
        var notJoined = UiKit.Node("ContainerJoinEvent", daily.Transform);
        notJoined.Band(1, 110, Metrics.GapSmall, 80);
        panel.dailyTokenIconNotJoined = Dot(notJoined.Transform);
        panel.textRemainingNotJoined = UiKit.Plain("TextRemainingNotJoined", notJoined.Transform, string.Empty, TypeScale.Title, Palette.Text, FontStyle.Bold);
        // The right inset of 420 keeps the text clear of the 400 wide join button and leaves a gap
        // of 20.
        panel.textRemainingNotJoined.RectTransform.Stretch(100, 0, 420, 0);
        var join = UiKit.Button("ButtonJoinEvent", notJoined.Transform, "ui_main_event_button_join", filled: true);
        join.GetComponent<RectTransform>()!.At(new Vector2(1, 0.5f), new Vector2(400, 100), pivot: new Vector2(1, 0.5f));
        panel.buttonLeaderBoard[0] = join;
        panel.containerJoinEvent = notJoined.GameObject;
        notJoined.GameObject.SetActive(false);
        panel.textRemainingHour = Label(daily, "TextRemainingHour", "ui_main_event_remaining_hours", TypeScale.Caption, Palette.Text, 200, 50);
        Label(daily, "CurrentTitle", "ui_main_event_all_finds", TypeScale.Caption, Palette.TextMuted, 260, 50);
        // Shares the band of "CurrentTitle", 50 high at 260. The title is aligned left and this
        // value right, so they read as one row.
        panel.textCurrent = UiKit.Plain("TextCurrent", daily.Transform, string.Empty, TypeScale.Body, Palette.Text, FontStyle.Bold, TextAnchor.MiddleRight);
        panel.textCurrent.RectTransform.Band(1, 50, Metrics.GapSmall, 260);

        UiKit.Label("LocationsTitle", content.Transform, "ui_main_event_locations", TypeScale.Section, Palette.Text, FontStyle.Bold)
            .GetComponent<Text>()!.Height(80);
        var search = AccountUi.Input(content.Transform, "SearchLocation", "ui_main_event_search_placeholder");
        // The listener drops the new text it is given, so SearchLocations has to get the search
        // words by itself, from the field stored on the next line. It runs on each change of the
        // text, not on a confirm.
        search.OnValueChanged.AddListener(_ => panel.SearchLocations());
        panel.searchLocationInputField = search;
        var boards = UiKit.VStack("LocationContent", content.Transform, Metrics.Gap);
        // Lets the list grow with the boards added to it, so the sections after it are pushed
        // down.
        boards.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        panel.locationContent = boards.GameObject;
        var noResult = UiKit.Label("NoSearchResult", content.Transform, "ui_main_event_search_empty", TypeScale.Body, Palette.TextMuted,
            FontStyle.Normal, TextAnchor.MiddleCenter);
        noResult.GetComponent<Text>()!.Height(120);
        // Placed after the list and hidden at first, so an empty result can be announced where the
        // boards would be.
        noResult.GameObject.SetActive(false);
        panel.noSearchResult = noResult.GameObject;
        panel.boardTemplate = Board;

        // A child of the root and not of the content, so the sheets stay put while the page
        // scrolls.
        var sheets = UiKit.Node("Sheets", root.Transform);
        UiKit.OwnCanvas(sheets.GameObject, UiLayers.Default, SheetsOrder);
        panel.goEventSwipe = KLocationDetailSheetView.Build(sheets.Transform);
        panel.leaderBoardSwipe = LeaderboardSheetView.Build("LeaderBoardSheet", sheets.Transform);
        // This sheet and the next take the panel because their buttons call its methods. The two
        // before them are built without it.
        panel.joinEventSwipe = JoinSheet(sheets.Transform, panel);
        panel.transferSwipe = TransferSheet(sheets.Transform, panel);
        var popups = UiKit.Node("Popups", root.Transform);
        // One above the attendance popup's order on the popup layer, so these three draw over it
        // when both are open.
        UiKit.OwnCanvas(popups.GameObject, UiLayers.PopUp, AttendancePopupView.SortingOrder + 1);
        panel.successedJoinEvent = EventPopupView.Build(popups.Transform, "SuccessedJoinEvent", Icons.CheckCircle, Palette.Success,
            "ui_event_join_success_title", "ui_event_join_success_description");
        panel.failedJoinEvent = EventPopupView.Build(popups.Transform, "FailedJoinEvent", Icons.Error, Palette.Error,
            "ui_event_join_failed_title", "ui_event_join_failed_description");
        panel.outOfTime = EventPopupView.Build(popups.Transform, "OutOfTime", Icons.History, Palette.Accent,
            "ui_event_out_of_time_title", "ui_event_out_of_time_description");
        return panel;
    }

    /// <summary>The join sheet: under "Bottom" the picture "Banner/Image", the text "JoinEventSumText", the terms "Toggle" and "Join".</summary>
    private static BaseSwipeUpController JoinSheet(Transform parent, KEventHomePanel panel)
    {
        // Returns the sheet's controller, through which the panel handles the sheet. The content
        // is built inside sheet.Content, and the join button is stored in the panel on the way.
        var sheet = SwipeSheetView.Build<BaseSwipeUpController>("JoinEventSheet", parent);
        var bottom = UiKit.VStack("Bottom", sheet.Content, Metrics.GapSmall);
        bottom.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        UiKit.Label("Title", bottom.Transform, "ui_event_join_title", TypeScale.Section, Palette.Text, FontStyle.Bold).GetComponent<Text>()!.Height(80);
        var banner = UiKit.Node("Banner", bottom.Transform);
        // A picture frame of 16 to 9 across the full content width: a width of 960 would give a
        // height of 540.
        banner.Height((1080 - 2 * Metrics.Margin) * 9 / 16f);
        UiKit.Box("Image", banner.Transform, Palette.LightGround, Metrics.CardRadius).PreserveAspect = true;
        var text = UiKit.Label("JoinEventSumText", bottom.Transform, string.Empty, TypeScale.Body, Palette.Text).GetComponent<Text>()!;
        // The text box has a fixed height, so the text starts at its top left and a short one
        // leaves the space free below.
        text.Alignment = TextAnchor.UpperLeft;
        text.Height(330);
        var terms = AccountUi.Toggle(bottom.Transform, "Toggle", "ui_event_join_terms");
        var join = UiKit.Button("Join", bottom.Transform, "ui_main_event_button_join", filled: true);
        join.Height(Metrics.TouchTarget);
        // Copies the toggle's new state to the button at each change, so clearing the terms again
        // disables joining.
        terms.OnValueChanged.AddListener(on => join.Interactable = on);
        // What JoinEvent returns is discarded, so nothing here waits for it or reacts to its
        // outcome. That is left to the panel.
        join.OnClick.AddListener(() => _ = panel.JoinEvent());
        panel.buttonJoinEvent = join;
        // Puts the fitter of "Bottom" ahead of those already listed: [a, b] becomes [bottom, a,
        // b], and a null list becomes [bottom]. Bottom lies inside the sheet's content, so its
        // height has to be known before the sizes around it. The fitter must have been added by
        // then, as the lookup is taken to be non-null.
        sheet.Controller.contentSizeFitterOrder = [bottom.GetComponent<ContentSizeFitter>()!, .. sheet.Controller.contentSizeFitterOrder ?? []];
        return sheet.Controller;
    }

    /// <summary>The token transfer sheet: what the exchange is, and the button to its page.</summary>
    private static BaseSwipeUpController TransferSheet(Transform parent, KEventHomePanel panel)
    {
        var sheet = SwipeSheetView.Build<BaseSwipeUpController>("TransferSheet", parent);
        var bottom = UiKit.VStack("Bottom", sheet.Content, Metrics.GapSmall);
        bottom.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        UiKit.Icon("Icon", bottom.Transform, Icons.Token, 120, LocationLook.TokenOrange).Height(140);
        UiKit.Label("Title", bottom.Transform, "ui_event_transfer_title", TypeScale.Section, Palette.Text, FontStyle.Bold, TextAnchor.MiddleCenter)
            .GetComponent<Text>()!.Height(80);
        var text = UiKit.Label("Description", bottom.Transform, "ui_event_transfer_description", TypeScale.Body, Palette.TextMuted,
            FontStyle.Normal, TextAnchor.UpperCenter).GetComponent<Text>()!;
        text.Height(200);
        var exchange = UiKit.Button("Button_Exchange", bottom.Transform, "ui_event_transfer_button", filled: true);
        exchange.Height(Metrics.TouchTarget);
        exchange.OnClick.AddListener(panel.GoToExchange);
        // The same order as in the join sheet: the inner column's fitter first, then the sheet's
        // own, with null read as an empty list.
        sheet.Controller.contentSizeFitterOrder = [bottom.GetComponent<ContentSizeFitter>()!, .. sheet.Controller.contentSizeFitterOrder ?? []];
        return sheet.Controller;
    }

    /// <summary>
    /// Returns the RectTransform because callers need it both as a parent for labels and as the way
    /// to the card's GameObject, for showing and hiding.
    /// </summary>
    private static RectTransform Card(Transform parent, string name, float height)
    {
        var card = UiKit.Box(name, parent, Palette.Surface, Metrics.CardRadius);
        card.Height(height);
        return card.RectTransform;
    }

    /// <summary>
    /// Takes y before height, while Band takes height before y, so the two swap places inside. A
    /// call ending in 20, 50 means 20 down from the card's top and 50 high. The LocalizedText is
    /// returned so that the panel can update the text later.
    /// </summary>
    private static LocalizedText Label(RectTransform card, string name, string key, float size, Engine.Mathematics.Color color,
        float y, float height, FontStyle style = FontStyle.Normal, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var label = UiKit.Label(name, card.Transform, key, size, color, style, alignment);
        label.GetComponent<Text>()!.RectTransform.Band(1, height, Metrics.GapSmall, y);
        return label;
    }

    /// <summary>
    /// Returns the number's text for the panel to fill. The caption is fixed by its key. In the 200
    /// high card the value covers 30 to 110 and the caption 120 to 170.
    /// </summary>
    private static Text Figure(Transform parent, string name, string key)
    {
        var card = Card(parent, name, 200);
        var value = UiKit.Plain("Value", card.Transform, string.Empty, TypeScale.Section, Palette.Brand, FontStyle.Bold, TextAnchor.MiddleCenter);
        value.RectTransform.Band(1, 80, 0, 30);
        Label(card, "Caption", key, TypeScale.Caption, Palette.TextMuted, 120, 50, FontStyle.Normal, TextAnchor.MiddleCenter);
        return value;
    }

    /// <summary>
    /// The corner radius of 36 is half of the 72 side, which makes the box a circle. It is held to
    /// the left edge, and the text beside it starts at 100, so 28 stay free between them.
    /// </summary>
    private static Image Dot(Transform parent)
    {
        var dot = UiKit.Box("DailyTokenIcon", parent, Palette.Success, 36);
        dot.RectTransform.At(new Vector2(0, 0.5f), new Vector2(72, 72), pivot: new Vector2(0, 0.5f));
        UiKit.Icon("Image", dot.Transform, Icons.Star, 44, Palette.TextOnDark);
        return dot;
    }

    /// <summary>One page dot of the banner strip.</summary>
    public static GameObject PageDot(Transform parent)
    {
        // A radius of 8 on a side of 16 gives a circle. The size has to be set here because the
        // dots' row does not size its children.
        var dot = UiKit.Box("PageDot", parent, Palette.TabOff, 8);
        dot.RectTransform.SizeDelta = new Vector2(16, 16);
        return dot.GameObject;
    }

    /// <summary>One banner item, a screen's width: "Banner/Image" shows the address it is given.</summary>
    public static GameObject Banner(Transform parent)
    {
        var item = UiKit.Node("BannerItem", parent);
        var size = item.GameObject.AddComponent<LayoutElement>();
        size.PreferredWidth = 1080 - 2 * Metrics.Margin;
        // The minimum equals the preferred width, so the row cannot squeeze banners together when
        // there are more than fit the strip.
        size.MinWidth = size.PreferredWidth;
        var banner = UiKit.Node("Banner", item.Transform);
        UiKit.Box("Image", banner.Transform, Palette.LightGround, Metrics.CardRadius);
        return item.GameObject;
    }

    /// <summary>
    /// One location board: under "Location_Board2" the picture "Holder/Image", "Location_Name", "Location_Address", today's
    /// tokens left "Zeb/Icon" and "Zeb/Parent/Text_Count", and the "Button_Collect" and "Button_Detail" buttons; the
    /// board's <see cref="LocationBoardController"/> sits on "Location_Board2".
    /// </summary>
    public static GameObject Board(Transform parent)
    {
        var card = UiKit.Box("LocationBoard", parent, Palette.Surface, Metrics.CardRadius);
        card.Height(BoardHeight);
        // The name comes from the panel's constant, so the view and the panel's lookup path cannot
        // drift apart. The controller sits on this node, while the method returns the card around
        // it.
        var board = UiKit.Node(KEventHomePanel.BoardPath, card.Transform);
        var holder = UiKit.Node("Holder", board.Transform);
        // A square with the same gap above, below and to the left: its side is 300 less two gaps.
        holder.FromTopLeft(Metrics.GapSmall, Metrics.GapSmall, BoardHeight - 2 * Metrics.GapSmall, BoardHeight - 2 * Metrics.GapSmall);
        UiKit.Box("Image", holder.Transform, Palette.LightGround, Metrics.CardRadius);
        // The text column starts at 310. The picture ends one small gap before 300, so the space
        // between them is that gap plus 10.
        float left = BoardHeight + 10;
        var name = UiKit.Label("Location_Name", board.Transform, string.Empty, TypeScale.Body, Palette.Text, FontStyle.Bold);
        // The two vertical insets leave 300 - 210 - 24 = 66 for the name. The address line below
        // gets 300 - 160 - 90 = 50 in the same way.
        name.GetComponent<Text>()!.RectTransform.Stretch(left, BoardHeight - 90, Metrics.GapSmall, 24);
        var address = UiKit.Label("Location_Address", board.Transform, string.Empty, TypeScale.Caption, Palette.TextMuted);
        address.GetComponent<Text>()!.RectTransform.Stretch(left, BoardHeight - 140, Metrics.GapSmall, 90);
        var zeb = UiKit.Node("Zeb", board.Transform);
        zeb.FromTopLeft(left, 136, 520, 56);
        UiKit.Icon("Icon", zeb.Transform, Icons.Token, 48, LocationLook.TokenOrange).RectTransform
            .At(new Vector2(0, 0.5f), new Vector2(48, 48), default, new Vector2(0, 0.5f));
        var count = UiKit.Node("Parent", zeb.Transform);
        // Starts 64 in, which clears the 48 wide icon by 16.
        count.Stretch(64, 0, 0, 0);
        UiKit.Label("Text_Count", count.Transform, "ui_event_location_zeb_count", TypeScale.Caption, LocationLook.DarkText);
        var collect = UiKit.Button("Button_Collect", board.Transform, "ui_event_str_collect", filled: true);
        // The button's bottom edge lies one small gap above the card's. "Button_Detail" uses the
        // same top and size and starts 300 further right, so 20 remain between the two.
        collect.GetComponent<RectTransform>()!.FromTopLeft(left, BoardHeight - Metrics.GapSmall - 90, 280, 90);
        var face = collect.GetComponent<Image>()!;
        // Sliced drawing keeps the sprite's corners unstretched at this button size, and the
        // radius of 0 leaves the shape to the sprite.
        face.Type = ImageType.Sliced;
        face.CornerRadius = 0;
        UiKit.Button("Button_Detail", board.Transform, "ui_main_event_button_detail", filled: false).GetComponent<RectTransform>()!
            .FromTopLeft(left + 300, BoardHeight - Metrics.GapSmall - 90, 280, 90);
        var controller = board.GameObject.AddComponent<LocationBoardController>();
        // The controller gets both sprites so that it can change the button's look later. The face
        // is set to the active one below to match the starting state.
        controller.activeSprite = ActiveSprite;
        controller.inactiveSprite = InactiveSprite;
        face.Sprite = ActiveSprite;
        // An image's colour tints its sprite, so white lets the sprite's own colour show
        // unchanged.
        face.Color = LocationLook.White;
        return card.GameObject;
    }
}
