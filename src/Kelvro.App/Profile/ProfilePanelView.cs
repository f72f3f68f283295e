/*
 * Builds the profile screen entirely in code: Build creates an inactive root, calls one builder
 * per window plus one for the side menu, and returns the ProfilePanel that drives the result. The
 * builders share a Parts object, which collects the created controls because the panel does not
 * exist while they run. Once the tree is complete the panel is added, Parts.Apply copies the
 * references into its fields, Parts.Wire subscribes its methods to the buttons, and the root is
 * switched on last. ActivityRow, ContentRow and CursorRow are not run during the build; they are
 * handed to the panel as row factories. Much of the tree is found again by object name or path, so
 * those names are part of the contract.
 */
using System.Numerics;
using Kelvro.App.Account;
using Kelvro.App.Core.Downloads;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Animation;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Profile;

/// <summary>
/// Builds the profile screen "ProfilePanel": a header with the back and menu buttons, the windows under it (one shown at a
/// time), the side menu over them, and the sheets (item detail, content deletion, rename cost, account deletion).
/// </summary>
public static class ProfilePanelView
{
    public const string Name = "ProfilePanel";
    /// <summary>
    /// Number of cells BuildInventory creates up front. The grid's fixed height there is worked out
    /// for four rows, which holds twelve cells at three to a row, so a change here needs a matching
    /// change to that height.
    /// </summary>
    public const int InventoryCells = 12;

    /// <summary>
    /// Padding that Window gives to the scrolling column of each window, so titles line up at the
    /// same place from one window to the next.
    /// </summary>
    private static readonly RectOffset Pad = new(Metrics.Margin, Metrics.Margin, Metrics.GapSmall, Metrics.Margin);

    /// <summary>
    /// Creates the whole screen under the given parent and returns its panel, with the root active
    /// and the individual windows still hidden. Nothing here checks for an existing screen, so a
    /// second call builds a second one.
    /// </summary>
    public static ProfilePanel Build(Transform parent)
    {
        var root = AccountUi.Screen(parent, Name);
        // The root stays inactive until the panel has been added, filled and wired. Activating it
        // earlier would expose a half-built tree, with a panel whose fields are still null.
        root.SetActive(false);
        var container = AccountUi.Screen(root.Transform, "Container", Palette.LightGround);
        // Window appends one fitter per call, so the list ends up in build order: profile,
        // inventory, activities, guide, about, clarification, orvels, feedback, content, settings.
        // The panel receives it as contentSizeFitterOrder, so moving a builder call also moves its
        // entry in the list.
        var fitters = new List<ContentSizeFitter>();

        var header = AccountUi.Node(container.Transform, "Header");
        // The header takes a band of ControlHeight plus GapSmall. The Windows node is inset from
        // the top by the same sum, so the two expressions have to change together or the windows
        // slide under the header or leave a gap.
        header.GetComponent<RectTransform>()!.Band(1, AccountUi.ControlHeight + Metrics.GapSmall);
        var headerRow = AccountUi.Row(header.Transform, "Row", Metrics.GapSmall, TextAnchor.MiddleLeft);
        headerRow.GetComponent<RectTransform>()!.Stretch(Metrics.GapSmall, 0, Metrics.GapSmall, 0);
        var back = IconButton(headerRow.Transform, "Button_Back", UI.Icons.Back);
        var title = AccountUi.Label(headerRow.Transform, "Title", "ui_main_tab_profile", TypeScale.Section, FontStyle.Bold);
        // The title takes the free width of the row, which pushes the menu button to the right end
        // while the back button stays at the left.
        AccountUi.Size(title.GameObject, flexibleWidth: 1);
        var menu = IconButton(headerRow.Transform, "Button_Menu", UI.Icons.Menu);

        var windows = AccountUi.Node(container.Transform, "Windows");
        // The fourth argument is the top inset, equal to the header's height; the other three
        // sides reach the container's edges.
        windows.GetComponent<RectTransform>()!.Stretch(0, 0, 0, AccountUi.ControlHeight + Metrics.GapSmall);

        // The sheets get a layer of their own beside Container and after it, so a sheet can cover
        // the header, the windows and the side menu, and is not hidden when a window is switched
        // off.
        var sheets = AccountUi.Screen(root.Transform, "Sheets");
        sheets.GetComponent<RectTransform>()!.Stretch();

        var panelObject = root;
        // Holds the controls between their creation and the moment the panel exists. The builders
        // write into it, and Apply and Wire read from it afterwards.
        var p = new Parts();
        BuildSummary(windows.Transform, p, fitters);
        BuildInventory(windows.Transform, sheets.Transform, p, fitters);
        BuildActivities(windows.Transform, p, fitters);
        p.guide = TextWindow(windows.Transform, "Window_UserGuide", "ui_profile_guide_title", "ui_profile_guide_text", fitters, out _);
        // The out column lets the caller add more under the standard title and text; here the
        // website button goes below the about text.
        p.about = TextWindow(windows.Transform, "Window_AboutUs", "ui_profile_about_title", "ui_profile_about_text", fitters, out var aboutColumn);
        var website = AccountUi.Button(aboutColumn, "Button_Website", "ui_profile_about_website", ButtonLook.Outlined);
        // The text key is empty because this window's body is not a fixed string of the table: the
        // label is handed to the panel as clarificationText further down.
        p.clarification = TextWindow(windows.Transform, "Window_Clarification", "ui_profile_menu_clarification", "", fitters, out var clarificationColumn);
        // Relies on TextWindow naming its body label "Text". If that name changed, Find would
        // return null and the build would fail here with a null reference.
        var clarificationText = clarificationColumn.Find("Text")!.GameObject.GetComponent<Text>()!;
        var clarificationLink = AccountUi.Button(clarificationColumn, "Button_ClarificationText", "ui_eula_clarification", ButtonLook.Link);
        p.orvels = TextWindow(windows.Transform, "Window_Orvels", "ui_profile_menu_coins", "ui_profile_coins_text", fitters, out var orvelColumn);
        // A plain text without a string key, because it shows a number. It stays without a value
        // here and goes to the panel as windowOrvelsText.
        var orvelText = AccountUi.PlainText(orvelColumn, "Count", TypeScale.Title, Palette.Brand, TextAnchor.MiddleCenter);
        orvelText.FontStyle = FontStyle.Bold;
        BuildFeedback(windows.Transform, p, fitters);
        BuildContent(windows.Transform, sheets.Transform, p, fitters);
        BuildSettings(windows.Transform, sheets.Transform, p, fitters);
        // Called after the header and the windows, with Container as parent, so that the scrim and
        // the menu come later among the siblings and lie over both.
        BuildSideMenu(container.Transform, p);

        // Added once the controls exist, so that Apply can fill its fields in one go. The
        // listeners also need this instance, which is why no builder before this point wires a
        // panel method.
        var panel = panelObject.AddComponent<ProfilePanel>();
        panel._containerGO = container;
        panel.topBottomBarNeeds = TopBottomBarNeeds.Nothing;
        // Copies the collected references into the panel. The three assignments after it cover
        // what is not kept in Parts: the clarification text, the orvel count and the fitter list.
        p.Apply(panel);
        panel.clarificationText = clarificationText;
        panel.windowOrvelsText = orvelText;
        panel.contentSizeFitterOrder = fitters;

        back.OnClick.AddListener(panel.ClickedBack);
        menu.OnClick.AddListener(panel.SideMenuAppear);
        website.OnClick.AddListener(panel.ClickedAboutUsWebsite);
        clarificationLink.OnClick.AddListener(panel.ClickedClarificationText);
        // Subscribes the remaining buttons. The four listeners above are separate because their
        // buttons are locals of this method and not fields of Parts.
        p.Wire(panel);
        // Comes last on purpose: from here on the screen is live, and it needs both the references
        // and the listeners in place.
        root.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Makes a square button of ControlHeight on each side around a glyph that may be smaller. The
    /// size parameter changes the drawn icon and leaves the touch area alone, so a 60 unit icon is
    /// as easy to hit as a 72 unit one.
    /// </summary>
    private static Button IconButton(Transform parent, string name, string glyph, float size = 72)
    {
        var hit = AccountUi.Node(parent, name);
        AccountUi.Size(hit, AccountUi.ControlHeight, AccountUi.ControlHeight);
        // A fully transparent image draws nothing but covers the whole square, which gives the
        // button a target graphic larger than its glyph.
        hit.AddComponent<Image>().Color = Color.Clear;
        UiKit.Icon("Icon", hit.Transform, glyph, size, Palette.Text);
        var button = hit.AddComponent<Button>();
        button.TargetGraphic = hit.GetComponent<Image>();
        return button;
    }

    /// <summary>
    /// Creates one full-size window with a scrolling column inside and returns both: the window for
    /// switching it on and off, the column for adding content. It also records the column's size
    /// fitter in the shared list, so a window made another way would be missing from
    /// contentSizeFitterOrder.
    /// </summary>
    private static GameObject Window(Transform parent, string name, List<ContentSizeFitter> fitters, out Transform column)
    {
        var window = AccountUi.Screen(parent, name);
        var content = AccountUi.ScrollColumn(window.Transform, "Scroll", Metrics.GapSmall, Pad, out var fitter);
        fitters.Add(fitter);
        column = content.Transform;
        // Windows start hidden, the profile window included. Which one appears first is therefore
        // up to the panel and not to the build.
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// Makes a window with a title and one block of muted text, both taken from string keys. Guide,
    /// about, clarification and orvels use it, and three of them add their own controls to the
    /// returned column.
    /// </summary>
    private static GameObject TextWindow(Transform parent, string name, string titleKey, string textKey, List<ContentSizeFitter> fitters, out Transform column)
    {
        var window = Window(parent, name, fitters, out column);
        AccountUi.Label(column, "Title", titleKey, TypeScale.Title, FontStyle.Bold);
        var text = AccountUi.Label(column, "Text", textKey, TypeScale.Body, color: Palette.TextMuted, alignment: TextAnchor.UpperLeft);
        // Build finds this label again by the name "Text" to hand it to the panel, so the name
        // must stay as it is.
        text.GameObject.Name = "Text";
        return window;
    }

    /// <summary>
    /// Makes a slider without a handle that serves as a progress bar. Both the track and the fill
    /// get half the height as corner radius, which gives round ends: 24 high means a radius of 12,
    /// 48 high means 24.
    /// </summary>
    private static Slider Bar(Transform parent, string name, Color fill, float height = 24)
    {
        var bar = AccountUi.Node(parent, name);
        AccountUi.Size(bar, height: height);
        var back = bar.AddComponent<Image>();
        back.Color = Palette.Divider;
        back.CornerRadius = height / 2;
        var fillImage = UiKit.Box("Fill", bar.Transform, fill, height / 2);
        var slider = bar.AddComponent<Slider>();
        slider.FillRect = fillImage.RectTransform;
        // Progress bars must not react to touch. The star rating in the feedback window uses the
        // same method and turns this back on for itself.
        slider.Interactable = false;
        return slider;
    }

    /// <summary>
    /// Makes a text that is not bound to a string key, for values such as names, counts and
    /// percentages. A null colour means Palette.Text, so callers need to name a colour just when it
    /// differs.
    /// </summary>
    private static Text Plain(Transform parent, string name, float size, FontStyle style = FontStyle.Normal, Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var text = AccountUi.PlainText(parent, name, size, color ?? Palette.Text, alignment);
        text.FontStyle = style;
        return text;
    }

    /// <summary>
    /// Builds the main window as a stack of cards: person, level, energy, tokens and referral,
    /// followed by the row of social links. Apart from the level line and the token count, the
    /// value texts are created without content; they reach the panel through Parts.
    /// </summary>
    private static void BuildSummary(Transform windows, Parts p, List<ContentSizeFitter> fitters)
    {
        p.profile = Window(windows, "Window_Profile", fitters, out var column);
        var card = AccountUi.CardColumn(column, "Summary", Metrics.GapSmall, new RectOffset(Metrics.GapLarge, Metrics.GapLarge, Metrics.GapLarge, Metrics.GapLarge));
        var person = UiKit.Icon("Avatar", card.Transform, UI.Icons.AccountCircle, 180, Palette.Brand);
        person.Alignment = TextAnchor.MiddleCenter;
        AccountUi.Size(person.GameObject, height: 180);
        p.avatarName = Plain(card.Transform, "AvatarName", TypeScale.Section, FontStyle.Bold, alignment: TextAnchor.MiddleCenter);
        p.username = Plain(card.Transform, "Username", TypeScale.Body, color: Palette.TextMuted, alignment: TextAnchor.MiddleCenter);
        p.createAvatar = AccountUi.Button(card.Transform, "Button_CreateAvatar", "ui_profile_create_avatar", ButtonLook.Outlined);
        // The group lets the button be faded or blocked as one unit, with its outline and label
        // together.
        p.createAvatar.GameObject.AddComponent<CanvasGroup>();

        var level = AccountUi.CardColumn(column, "Level", Metrics.GapSmall, new RectOffset(Metrics.GapLarge, Metrics.GapLarge, Metrics.Gap, Metrics.Gap));
        var levelRow = AccountUi.Row(level.Transform, "Row", Metrics.GapSmall, TextAnchor.MiddleLeft, 72);
        p.levelNumber = Plain(levelRow.Transform, "LevelNumber", TypeScale.Body, FontStyle.Bold);
        // The level text takes the free width, so the percentage, fixed at 220 wide and aligned
        // right, ends at the card's right edge whatever the length of the level text.
        AccountUi.Size(p.levelNumber.GameObject, flexibleWidth: 1);
        var levelWord = p.levelNumber.GameObject.AddComponent<LocalizedText>();
        // The variable gets a value before the key is attached, so the text can be resolved at
        // once and reads as level 1 until a real level is set.
        levelWord.SetVariable(ProfilePanel.LevelVariable, 1);
        levelWord.SetReference(UiKit.StringTable, ProfilePanel.LevelKey);
        p.levelPercent = Plain(levelRow.Transform, "LevelPercent", TypeScale.Body, color: Palette.Brand, alignment: TextAnchor.MiddleRight);
        AccountUi.Size(p.levelPercent.GameObject, width: 220);
        p.levelSlider = Bar(level.Transform, "LevelSlider", Palette.Brand);

        var energy = AccountUi.CardColumn(column, "Energy", Metrics.GapSmall, new RectOffset(Metrics.GapLarge, Metrics.GapLarge, Metrics.Gap, Metrics.Gap));
        var energyRow = AccountUi.Row(energy.Transform, "Row", Metrics.GapSmall, TextAnchor.MiddleLeft, 72);
        var bolt = UiKit.Icon("Icon", energyRow.Transform, UI.Icons.Bolt, 60, Palette.Accent);
        AccountUi.Size(bolt.GameObject, 72, 72);
        AccountUi.Label(energyRow.Transform, "Title", "ui_profile_energy", TypeScale.Body, FontStyle.Bold);
        p.energyCount = Plain(energyRow.Transform, "EnergyCount", TypeScale.Body, FontStyle.Bold, Palette.Brand);
        // The count fills the space between the title and the remaining-time text, which keeps a
        // fixed 360 at the right end.
        AccountUi.Size(p.energyCount.GameObject, flexibleWidth: 1);
        p.energyRemaining = Plain(energyRow.Transform, "EnergyRemainingHour", TypeScale.Caption, color: Palette.TextMuted, alignment: TextAnchor.MiddleRight);
        AccountUi.Size(p.energyRemaining.GameObject, width: 360);
        p.energySlider = Bar(energy.Transform, "EnergySlider", Palette.Accent);

        var tokens = AccountUi.CardColumn(column, "Tokens", Metrics.GapSmall, new RectOffset(Metrics.GapLarge, Metrics.GapLarge, Metrics.Gap, Metrics.Gap));
        var tokenRow = AccountUi.Row(tokens.Transform, "Row", Metrics.GapSmall, TextAnchor.MiddleLeft, 96);
        var token = UiKit.Icon("Icon", tokenRow.Transform, UI.Icons.Token, 60, Palette.Brand);
        AccountUi.Size(token.GameObject, 72, 72);
        var tokenTitle = AccountUi.Label(tokenRow.Transform, "Title", "ui_profile_tokens", TypeScale.Body, FontStyle.Bold);
        AccountUi.Size(tokenTitle.GameObject, flexibleWidth: 1);
        p.zebCount = Plain(tokenRow.Transform, "ZebCount", TypeScale.Section, FontStyle.Bold, Palette.Brand, TextAnchor.MiddleRight);
        AccountUi.Size(p.zebCount.GameObject, width: 200);
        // Gives the card a sensible number from the start instead of an empty space next to the
        // token icon.
        p.zebCount.Value = "0";
        p.exchange = AccountUi.Button(tokens.Transform, "Button_Exchange", "ui_profile_exchange", ButtonLook.Outlined);

        var referral = AccountUi.CardColumn(column, "Referral", Metrics.GapSmall, new RectOffset(Metrics.GapLarge, Metrics.GapLarge, Metrics.Gap, Metrics.Gap));
        AccountUi.Label(referral.Transform, "Title", "ui_profile_referral", TypeScale.Body, FontStyle.Bold);
        var referralRow = AccountUi.Row(referral.Transform, "Row", Metrics.GapSmall, TextAnchor.MiddleLeft, AccountUi.ControlHeight);
        p.referral = Plain(referralRow.Transform, "ReferralText", TypeScale.Section, FontStyle.Bold, Palette.Brand);
        AccountUi.Size(p.referral.GameObject, flexibleWidth: 1);
        p.copy = IconButton(referralRow.Transform, "Button_Copy", UI.Icons.Copy, 60);
        p.share = IconButton(referralRow.Transform, "Button_Share", UI.Icons.Share, 60);

        var links = AccountUi.Row(column, "SocialLinks", Metrics.GapSmall / 2, TextAnchor.MiddleCenter, AccountUi.ControlHeight);
        // The position in this array ties three lists together: the object names here, the glyphs
        // below and the handlers in Parts.Wire. Index 4, for instance, is Telegram in each of
        // them. Adding, removing or moving a link means changing the three in the same way.
        string[] names = ["Facebook", "Twitter", "Youtube", "Instagram", "Telegram", "Discord", "Website"];
        // Glyphs of the icon font: its brand marks where it has them, a plain sign for the others.
        string[] glyphs = [UI.Icons.Facebook, UI.Icons.Tag, UI.Icons.SmartDisplay, UI.Icons.Camera, UI.Icons.Telegram, UI.Icons.Discord, UI.Icons.Language];
        // Sized from the names, and the loop reads glyphs at the same index, so a glyph list
        // shorter than the names would throw here during the build.
        p.links = new Button[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var link = AccountUi.Node(links.Transform, "Button_" + names[i]);
            AccountUi.Size(link, 120, 120);
            var image = link.AddComponent<Image>();
            image.Color = Palette.Brand;
            // Half of the 120 unit side, which turns the square into a circle.
            image.CornerRadius = 60;
            UiKit.Icon("Icon", link.Transform, glyphs[i], 60, Palette.TextOnDark);
            // The link node has no layout group to place its icon, so the glyph is stretched over
            // the circle by hand. The pattern skips this step if no text component is found under
            // "Icon".
            if (link.Transform.Find("Icon")?.GameObject.GetComponent<Text>() is { } glyph) glyph.RectTransform.Stretch();
            p.links[i] = link.AddComponent<Button>();
            p.links[i].TargetGraphic = image;
        }
    }

    /// <summary>
    /// Builds a fixed grid of reusable cells, a line for the empty case, a hint and the item detail
    /// sheet, then hands them to an InventoryController on the window itself. The cells carry no
    /// items yet; filling them is the controller's work.
    /// </summary>
    private static void BuildInventory(Transform windows, Transform sheets, Parts p, List<ContentSizeFitter> fitters)
    {
        p.inventory = Window(windows, "Window_Inventory", fitters, out var column);
        AccountUi.Label(column, "Title", "ui_profile_menu_inventory", TypeScale.Title, FontStyle.Bold);
        var empty = AccountUi.Label(column, "EmptyLine", "ui_profile_inventory_empty", TypeScale.Body, color: Palette.TextMuted, alignment: TextAnchor.MiddleCenter);
        // Hidden at first, so the message does not show before the controller, which holds it as
        // emptyLine, has something to decide on.
        empty.GameObject.SetActive(false);
        var grid = AccountUi.Node(column, "Grid");
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(300, 300);
        layout.Spacing = new Vector2(Metrics.Gap, Metrics.Gap);
        layout.ChildAlignment = TextAnchor.UpperCenter;
        // Reserves room for four rows of 300 and the three gaps between them: 1200 plus three
        // times Metrics.Gap. The number is fixed and not taken from the grid, so it has to follow
        // the cell size, the spacing and the number of rows.
        AccountUi.Size(grid, height: 4 * 300 + 3 * Metrics.Gap);
        var cells = new List<ItemButton>();
        for (int i = 0; i < InventoryCells; i++)
        {
            var cell = AccountUi.Node(grid.Transform, "Item_" + (i + 1));
            var back = cell.AddComponent<Image>();
            back.Color = Palette.Surface;
            back.CornerRadius = Metrics.CardRadius;
            // The layers are created from bottom to top: empty, pressed and selected backgrounds,
            // then the picture, then the count badge. Creating a background after the picture
            // would cover the item.
            var emptyCell = UiKit.Box("Empty", cell.Transform, Palette.Divider.WithAlpha(0.35f), Metrics.CardRadius);
            var pressed = UiKit.Box("Pressed", cell.Transform, Palette.BrandSoft, Metrics.CardRadius);
            var selected = UiKit.Box("Selected", cell.Transform, Palette.BrandSoft, Metrics.CardRadius);
            var picture = UiKit.Box("Image", cell.Transform, Color.White);
            picture.RectTransform.Stretch(36, 36, 36, 36);
            picture.PreserveAspect = true;
            // Without a picture the box would show as a plain white square, so it stays disabled
            // until an item supplies one.
            picture.Enabled = false;
            var badge = UiKit.Box("Count", cell.Transform, Palette.Brand, 36);
            // Fastens the badge by its top right corner, 18 units in from the cell's corner on
            // both axes. Its radius of 36 is half its height of 72, so its sides are fully round.
            badge.RectTransform.At(new Vector2(1, 1), new Vector2(84, 72), new Vector2(-18, -18), new Vector2(1, 1));
            var count = Plain(badge.Transform, "Text", TypeScale.Caption, FontStyle.Bold, Palette.TextOnDark, TextAnchor.MiddleCenter);
            count.RectTransform.Stretch();
            // An empty cell has no count to show, so the badge starts off.
            badge.GameObject.SetActive(false);
            var button = cell.AddComponent<ItemButton>();
            button.TargetGraphic = back;
            button.itemImageContainer = picture;
            button.countText = count;
            // The button switches looks through these lists of objects. The pressed and selected
            // ones are turned off below while the empty one stays on, so a new cell starts out in
            // its empty look.
            button.emptyObjects.Add(emptyCell.GameObject);
            button.pressedObjects.Add(pressed.GameObject);
            button.selectedObjects.Add(selected.GameObject);
            pressed.GameObject.SetActive(false);
            selected.GameObject.SetActive(false);
            cells.Add(button);
        }
        var hint = AccountUi.Label(column, "Hint", "ui_profile_inventory_hint", TypeScale.Caption, color: Palette.TextMuted, alignment: TextAnchor.MiddleCenter);

        // The sheet hangs under the sheets layer and not under the window, so it can cover the
        // whole screen and does not scroll with the grid.
        var sheet = SwipeSheetView.Build<BaseSwipeUpController>("ItemDetailSheet", sheets);
        var image = UiKit.Box("Image", sheet.Content, Color.White);
        image.PreserveAspect = true;
        AccountUi.Size(image.GameObject, height: 420);
        var sheetTitle = Plain(sheet.Content, "Title", TypeScale.Section, FontStyle.Bold, alignment: TextAnchor.MiddleCenter);
        var countRow = AccountUi.Row(sheet.Content, "Count", Metrics.GapSmall, TextAnchor.MiddleCenter, 72);
        // Overflow lets the label and the number next to it keep to one line, even where the row
        // gives them less width than the text needs.
        AccountUi.Label(countRow.Transform, "Label", "ui_profile_inventory_count", TypeScale.Body, color: Palette.TextMuted).HorizontalOverflow = HorizontalWrapMode.Overflow;
        var sheetCount = Plain(countRow.Transform, "Text", TypeScale.Body, FontStyle.Bold, Palette.Brand);
        sheetCount.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var description = Plain(sheet.Content, "Description", TypeScale.Body, color: Palette.TextMuted, alignment: TextAnchor.UpperCenter);
        // The controller sits on the window object, which is inactive at this point. Its fields
        // are therefore set before the window is first shown.
        var controller = p.inventory.AddComponent<InventoryController>();
        controller.itemContainers = cells;
        controller.emptyLine = empty.GameObject;
        controller.hintLine = hint.GameObject;
        controller.itemDetailSwipeUpController = sheet.Controller;
        controller.itemDetailPopupImage = image;
        controller.itemDetailPopupTitleText = sheetTitle;
        controller.itemDetailPopupDescText = description;
        controller.itemDetailPopupCountText = sheetCount;
    }

    /// <summary>
    /// Builds the total progress and an empty list. The rows are not made here: the panel gets the
    /// list's transform together with ActivityRow and can add one row per activity.
    /// </summary>
    private static void BuildActivities(Transform windows, Parts p, List<ContentSizeFitter> fitters)
    {
        p.activities = Window(windows, "Window_MyActivities", fitters, out var column);
        AccountUi.Label(column, "Title", "ui_profile_menu_activities", TypeScale.Title, FontStyle.Bold);
        p.activitiesPercent = Plain(column, "Percent", TypeScale.Section, FontStyle.Bold, Palette.Brand);
        p.activitiesSlider = Bar(column, "Slider", Palette.Brand);
        var list = AccountUi.Column(column, "Activities", Metrics.GapSmall, stretch: false);
        p.activitiesContainer = list.Transform;
    }

    /// <summary>One activity row: portal name, place, and its progress bar with "Slider/Text".</summary>
    internal static GameObject ActivityRow(Transform parent)
    {
        var row = AccountUi.CardColumn(parent, "Activity", Metrics.GapSmall / 2, new RectOffset(Metrics.Gap, Metrics.Gap, Metrics.Gap, Metrics.Gap));
        // The two labels are created with empty keys because their text depends on the activity.
        // Whoever fills the row finds them by these names.
        AccountUi.Label(row.Transform, "Location_Name", "", TypeScale.Body, FontStyle.Bold);
        AccountUi.Label(row.Transform, "Location_City_Country", "", TypeScale.Caption, color: Palette.TextMuted);
        var slider = Bar(row.Transform, "Slider", Palette.Brand, 48);
        // The text is a child of the slider, which gives it the path "Slider/Text" under the row
        // and lets it lie over the bar. The bar is 48 high instead of the usual 24 so that a
        // caption fits inside.
        var text = Plain(slider.Transform, "Text", TypeScale.Caption, FontStyle.Bold, Palette.TextOnDark, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch();
        text.Color = Palette.Text;
        return row;
    }

    /// <summary>
    /// Builds the feedback form from top to bottom: category, message, rating and send button, with
    /// one error board under the message and another above the button. The button and the sending
    /// line are two separate objects, so that one can take the place of the other.
    /// </summary>
    private static void BuildFeedback(Transform windows, Parts p, List<ContentSizeFitter> fitters)
    {
        p.feedback = Window(windows, "Window_Feedback", fitters, out var column);
        AccountUi.Label(column, "Title", "ui_profile_menu_feedback", TypeScale.Title, FontStyle.Bold);
        AccountUi.Label(column, "Description", "ui_profile_feedback_description", TypeScale.Body, color: Palette.TextMuted);
        var dropdownRoot = AccountUi.Node(column, "SelectCategories");
        AccountUi.Size(dropdownRoot, height: AccountUi.ControlHeight);
        var outline = dropdownRoot.AddComponent<Image>();
        outline.Color = ProfilePanel.NeutralOutline;
        outline.CornerRadius = Metrics.ButtonRadius;
        // The border is made of two boxes: the outer one in the outline colour and this one inset
        // by 4 on each side. Its radius is 4 smaller as well, which keeps the border equally wide
        // around the corners.
        var fill = UiKit.Box("Fill", dropdownRoot.Transform, Palette.Surface, Metrics.ButtonRadius - 4);
        fill.RectTransform.Stretch(4, 4, 4, 4);
        var caption = Plain(dropdownRoot.Transform, "Label", TypeScale.Body);
        // The right inset of 120 keeps the chosen text clear of the arrow, which is 96 wide and
        // ends 24 from the edge: 96 + 24 = 120.
        caption.RectTransform.Stretch(42, 0, 120, 0);
        var arrow = UiKit.Icon("Arrow", dropdownRoot.Transform, UI.Icons.ExpandMore, 72, Palette.TextMuted);
        arrow.RectTransform.At(new Vector2(1, 0.5f), new Vector2(96, 96), new Vector2(-24, 0), new Vector2(1, 0.5f));
        var dropdown = dropdownRoot.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.TargetGraphic = fill;
        dropdown.FontSize = TypeScale.Body;
        dropdown.ItemHeight = AccountUi.ControlHeight;
        // No options are added here, in contrast to the language list in the settings; the panel
        // gets the dropdown as selectCategories.
        p.categories = dropdown;
        var input = AccountUi.Input(column, "Input_Feedback", "ui_profile_feedback_placeholder");
        // Lets the Enter key insert a line break, which a message of several lines needs.
        input.LineType = LineType.MultiLineNewline;
        input.CharacterLimit = 500;
        AccountUi.Size(input.GameObject, height: 420);
        // The field is 420 high, so the text is put at the top left and wrapped; centred on one
        // line it would float in the middle of the box.
        input.TextComponent!.Alignment = TextAnchor.UpperLeft;
        input.TextComponent.HorizontalOverflow = HorizontalWrapMode.Wrap;
        input.TextComponent.RectTransform.Stretch(42, 30, 42, 30);
        // The placeholder gets the same alignment and insets as the typed text, so the first
        // character appears exactly where the hint stood. The check is needed because the
        // property's type is wider than Text.
        if (input.Placeholder is Text placeholder)
        {
            placeholder.Alignment = TextAnchor.UpperLeft;
            placeholder.RectTransform.Stretch(42, 30, 42, 30);
        }
        p.feedbackInput = input;
        p.feedbackLimit = AccountUi.Board(column, "Feedback_ErrorBoard");
        AccountUi.Label(column, "Stars", "ui_profile_feedback_stars", TypeScale.Body, FontStyle.Bold);
        var stars = Bar(column, "StarSlider", Palette.Accent, 36);
        // Bar switches touch off for progress display; the rating is the one bar the user has to
        // move.
        stars.Interactable = true;
        // The rating runs in whole steps from 0 to 10, so there are eleven possible values, and it
        // starts at the top. The range is set before the value so that 10 already lies inside it
        // when it is assigned.
        stars.MinValue = 0;
        stars.MaxValue = 10;
        stars.WholeNumbers = true;
        stars.Value = 10;
        p.stars = stars;
        p.feedbackError = AccountUi.Board(column, "Feedback_SendErrorBoard");
        // The holder exists so the button can be hidden as a block while the sending line is
        // shown. Parts keeps both: the holder as feedbackButton and the button itself as send.
        var buttonHolder = AccountUi.Column(column, "FeedbackButton", 0, stretch: false);
        p.send = AccountUi.Button(buttonHolder.Transform, "Button_Send", "ui_profile_feedback_send");
        p.feedbackButton = buttonHolder;
        // While the message is written: a spinner and a line in the button's place.
        var sending = AccountUi.Row(column, "FeedbackSending", Metrics.GapSmall, TextAnchor.MiddleCenter, AccountUi.ControlHeight);
        var spinner = UiKit.Icon("Spinner", sending.Transform, UI.Icons.Refresh, Metrics.IconSize, Palette.Brand);
        AccountUi.Size(spinner.GameObject, width: Metrics.IconSize, height: Metrics.IconSize);
        spinner.GameObject.AddComponent<RotateUIElement>().speed = -4f;
        AccountUi.Label(sending.Transform, "Text", "ui_profile_feedback_sending", TypeScale.Body, FontStyle.Bold, Palette.Brand);
        // Hidden until a message is actually on its way; otherwise the spinner would show together
        // with the send button.
        sending.SetActive(false);
        p.feedbackSending = sending;
    }

    /// <summary>
    /// Builds the list of downloaded content and the sheet that confirms a deletion. The rows come
    /// later from ContentRow, which the panel receives as contentRowTemplate.
    /// </summary>
    private static void BuildContent(Transform windows, Transform sheets, Parts p, List<ContentSizeFitter> fitters)
    {
        p.content = Window(windows, "Window_ContentManagement", fitters, out var column);
        AccountUi.Label(column, "Title", "ui_profile_menu_content", TypeScale.Title, FontStyle.Bold);
        AccountUi.Label(column, "Description", "ui_profile_content_description", TypeScale.Body, color: Palette.TextMuted);
        // The rows go straight into the window's own column, so the title and the description are
        // their siblings. Code that clears the list must leave those two children alone.
        p.contentContainer = column;
        // One sheet serves the whole list. Its confirm button calls DeleteContent without saying
        // which row is meant, so the choice has to be known to the panel before the sheet opens.
        var sheet = SwipeSheetView.Build<BaseSwipeUpController>("DeleteContentSheet", sheets);
        AccountUi.Label(sheet.Content, "Title", "DeleteContentButton", TypeScale.Section, FontStyle.Bold, alignment: TextAnchor.MiddleCenter);
        AccountUi.Label(sheet.Content, "Description", "Delete_Site_PopUp_Description", TypeScale.Body, color: Palette.TextMuted, alignment: TextAnchor.MiddleCenter);
        p.deleteContentConfirm = AccountUi.Button(sheet.Content, "Button_Delete", "DeleteContentButton");
        p.deleteContentSheet = sheet.Controller;
    }

    /// <summary>
    /// One downloaded-content row. The list and its tracker find the parts by path under the row: "Time_Portal_Location_BG"
    /// (the button over the whole row), "Time_Portal_Location_Image/Image", "Location_Name", "Location_City_Country",
    /// "DownloadSize/Text", "DownloadStatus/Downloaded", "DownloadStatus/Downloading" and "Delete".
    /// </summary>
    internal static GameObject ContentRow(Transform parent)
    {
        // Distances in the row's own units. The picture starts 24 from the left and is 164 wide,
        // so it ends at 188; another 24 of space gives the 212 where the texts begin. The 120 on
        // the right keeps them away from the delete button.
        const float height = 200, textLeft = 212, textRight = 120;
        var row = AccountUi.Node(parent, "Content");
        AccountUi.Size(row, height: height);
        var back = row.AddComponent<Image>();
        back.Color = Palette.Surface;
        back.CornerRadius = Metrics.CardRadius;
        // The visible background takes no touches; the transparent button laid over it does.
        back.RaycastTarget = false;
        // Made before the other children so that it lies beneath them. A touch on the delete
        // button, created last, then reaches that button and does not open the row.
        var bg = AccountUi.Node(row.Transform, "Time_Portal_Location_BG");
        bg.GetComponent<RectTransform>()!.Stretch();
        bg.AddComponent<Image>().Color = Color.Clear;
        bg.AddComponent<Button>();
        var imageHolder = AccountUi.Node(row.Transform, "Time_Portal_Location_Image");
        imageHolder.GetComponent<RectTransform>()!.At(new Vector2(0, 0.5f), new Vector2(164, 164), new Vector2(24, 0), new Vector2(0, 0.5f));
        var image = UiKit.Box("Image", imageHolder.Transform, Palette.Divider, Metrics.ButtonRadius);
        image.RaycastTarget = false;
        var name = AccountUi.Label(row.Transform, "Location_Name", "", TypeScale.Body, FontStyle.Bold, alignment: TextAnchor.UpperLeft);
        // The insets are left, bottom, right, top. With a height of 200 the name occupies the
        // strip from 22 to 86 below the top edge: the bottom inset is 200 - 86 = 114, which leaves
        // 64 for the line.
        name.RectTransform.Stretch(textLeft, height - 86, textRight, 22);
        // A name too long for its strip is cut off, because overflowing text would run into the
        // place line right below.
        name.VerticalOverflow = VerticalWrapMode.Truncate;
        var place = AccountUi.Label(row.Transform, "Location_City_Country", "", TypeScale.Caption, color: Palette.TextMuted, alignment: TextAnchor.UpperLeft);
        // Starts 86 below the top, where the name ends, and stops 62 above the bottom to leave
        // space for the status line. Moving the name's lower edge means changing the 86 in both
        // calls.
        place.RectTransform.Stretch(textLeft, 62, textRight, 86);
        place.VerticalOverflow = VerticalWrapMode.Truncate;
        var status = AccountUi.Node(row.Transform, "DownloadStatus");
        status.GetComponent<RectTransform>()!.At(new Vector2(0, 0), new Vector2(240, 48), new Vector2(textLeft, 16), new Vector2(0, 0));
        // Both status labels fill the same area, so one of them has to be off at a time. A new row
        // starts as downloaded, and the other label is deactivated below.
        AccountUi.Label(status.Transform, "Downloaded", "ui_profile_content_downloaded", TypeScale.Caption, FontStyle.Bold, Palette.Success).RectTransform.Stretch();
        var downloading = AccountUi.Label(status.Transform, "Downloading", "ui_profile_content_downloading", TypeScale.Caption, color: Palette.TextMuted);
        downloading.RectTransform.Stretch();
        downloading.GameObject.SetActive(false);
        // The name comes from the tracker's own constant, as does the delete button's, so the
        // object and the path used to find it cannot drift apart.
        var size = AccountUi.Node(row.Transform, SmartAddressableTracker.SizePath);
        // Sits on the same line as the status. That area is 240 wide, so a shift of 250 leaves 10
        // units between the two.
        size.GetComponent<RectTransform>()!.At(new Vector2(0, 0), new Vector2(240, 48), new Vector2(textLeft + 250, 16), new Vector2(0, 0));
        AccountUi.PlainText(size.Transform, "Text", TypeScale.Caption, Palette.Brand, TextAnchor.MiddleLeft).RectTransform.Stretch();
        // Stays hidden while there is no size to show; the text inside has no value yet.
        size.SetActive(false);
        var delete = IconButton(row.Transform, SmartAddressableTracker.DeletePath, UI.Icons.Delete, 60);
        delete.GetComponent<RectTransform>()!.At(new Vector2(1, 0.5f), new Vector2(AccountUi.ControlHeight, AccountUi.ControlHeight), new Vector2(-12, 0), new Vector2(1, 0.5f));
        return row;
    }

    /// <summary>
    /// Builds the settings window: a menu of entries, one board per topic and a shared row of
    /// buttons, all in the same column, plus the sheets for renaming and for deleting the account.
    /// The boards are left active here, so which of them is visible has to be settled by the panel
    /// when it shows its menu or a topic.
    /// </summary>
    private static void BuildSettings(Transform windows, Transform sheets, Parts p, List<ContentSizeFitter> fitters)
    {
        p.settings = Window(windows, "Window_PersonalInfo", fitters, out var column);
        AccountUi.Label(column, "Title", "ui_profile_menu_settings", TypeScale.Title, FontStyle.Bold);

        var menu = AccountUi.CardColumn(column, "SettingsBoard", 0, new RectOffset(Metrics.Gap, Metrics.Gap, Metrics.GapSmall, Metrics.GapSmall));
        p.settingsBoard = menu;
        (p.editAvatar, p.settingsAvatarName) = MenuEntry(menu.Transform, "Button_EditAvatar", UI.Icons.Person, "ui_main_settings_avatar");
        (p.showEmail, p.settingsEmail) = MenuEntry(menu.Transform, "Button_ShowEmail", UI.Icons.Mail, "ui_main_settings_email");
        (p.showPassword, _) = MenuEntry(menu.Transform, "Button_ShowPassword", UI.Icons.Lock, "ui_main_settings_password");
        (p.showLanguage, _) = MenuEntry(menu.Transform, "Button_ShowLanguage", UI.Icons.Language, "ui_main_settings_language");
        (p.deleteAccount, _) = MenuEntry(menu.Transform, "Button_DeleteAccount", UI.Icons.Delete, "ui_main_settings_deleteaccount");
        // The whole menu row is handed over as an object as well, next to its Button, so the panel
        // can switch the password entry on or off.
        p.passwordButton = p.showPassword.GameObject;

        p.backBoard = AccountUi.Column(column, "BackButtonBoard", 0, stretch: false);
        p.back = AccountUi.Button(p.backBoard.Transform, "Button_Back", "ui_profile_settings_back", ButtonLook.Link);
        // Reaches into the button for its label, which therefore has to be a direct child named
        // "Text". The default alignment is replaced so the link starts at the column's left edge.
        p.back.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Alignment = TextAnchor.MiddleLeft;

        p.avatarBoard = AccountUi.Column(column, "AvatarBoard", Metrics.GapSmall, stretch: false);
        AccountUi.Label(p.avatarBoard.Transform, "Title", "ui_main_settings_avatar", TypeScale.Section, FontStyle.Bold);
        p.nameBoard = AccountUi.Board(p.avatarBoard.Transform, "AvatarName_ErrorBoard");
        p.nameInfo = InfoLink(p.avatarBoard.Transform, "AvatarNameInfo", "ui_profile_avatar_placeholder");
        p.avatarInput = AccountUi.Input(p.avatarBoard.Transform, "Input_AvatarName", "ui_profile_avatar_placeholder");
        // Limits typing to 32 characters. The rule for valid names is explained by the label below
        // and is not enforced by this field.
        p.avatarInput.CharacterLimit = 32;
        p.avatarNameRule = AccountUi.Label(p.avatarBoard.Transform, "AvatarNameRule", "ui_profile_editAvatarName_validName", TypeScale.Caption,
            color: Palette.TextMuted);
        p.showName = AccountUi.Toggle(p.avatarBoard.Transform, "Toggle_ShowName", "ui_profile_avatar_show_name");
        p.showName.IsOn = true;
        p.pointerInfo = InfoLink(p.avatarBoard.Transform, "AvatarPointerInfo", "ui_profile_avatar_pointer");
        var cursors = AccountUi.Row(p.avatarBoard.Transform, "CursorsContent", Metrics.Gap, TextAnchor.MiddleLeft, CursorSize);
        // The group on the row is what lets the pointers behave as one choice. CursorRow does not
        // assign a group to its toggle, so joining this one is left to the code that creates the
        // pointers.
        p.cursors = cursors.AddComponent<ToggleGroup>();

        p.emailBoard = AccountUi.CardColumn(column, "EmailBoard", Metrics.GapSmall, new RectOffset(Metrics.Gap, Metrics.Gap, Metrics.Gap, Metrics.Gap));
        AccountUi.Label(p.emailBoard.Transform, "Title", "ui_main_settings_email", TypeScale.Body, FontStyle.Bold);
        p.usernameText = Plain(p.emailBoard.Transform, "Username", TypeScale.Body, FontStyle.Bold);
        p.emailText = Plain(p.emailBoard.Transform, "Email", TypeScale.Body, color: Palette.TextMuted);
        p.changePassword = AccountUi.Button(p.emailBoard.Transform, "Button_ChangePassword", "ui_profile_change_password_link", ButtonLook.Link);
        p.changePassword.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Alignment = TextAnchor.MiddleLeft;

        p.passwordBoard = AccountUi.Column(column, "ChangePasswordBoard", Metrics.GapSmall, stretch: false);
        AccountUi.Label(p.passwordBoard.Transform, "Title", "ui_main_settings_password", TypeScale.Section, FontStyle.Bold);
        p.passwordErrorBoard = AccountUi.Board(p.passwordBoard.Transform, "ResetPassword_ErrorBoard");
        p.current = AccountUi.Input(p.passwordBoard.Transform, "Input_CurrentPassword", "ui_profile_current_password", password: true);
        p.next = AccountUi.Input(p.passwordBoard.Transform, "Input_Password", "ui_profile_new_password", password: true);
        p.again = AccountUi.Input(p.passwordBoard.Transform, "Input_PasswordAgain", "ui_profile_new_password_again", password: true);
        AccountUi.Label(p.passwordBoard.Transform, "Rules", "ui_profile_password_rules", TypeScale.Caption, color: Palette.TextMuted);

        p.languageBoard = AccountUi.CardColumn(column, "LanguageBoard", Metrics.GapSmall, new RectOffset(Metrics.Gap, Metrics.Gap, Metrics.Gap, Metrics.Gap));
        AccountUi.Label(p.languageBoard.Transform, "Title", "ui_main_settings_language", TypeScale.Body, FontStyle.Bold);
        var languageRoot = AccountUi.Node(p.languageBoard.Transform, "SelectLanguage");
        AccountUi.Size(languageRoot, height: AccountUi.ControlHeight);
        var languageOutline = languageRoot.AddComponent<Image>();
        languageOutline.Color = ProfilePanel.NeutralOutline;
        languageOutline.CornerRadius = Metrics.ButtonRadius;
        var languageCaption = Plain(languageRoot.Transform, "Label", TypeScale.Body);
        languageCaption.RectTransform.Stretch(42, 0, 120, 0);
        UiKit.Icon("Arrow", languageRoot.Transform, UI.Icons.ExpandMore, 72, Palette.TextMuted)
            .RectTransform.At(new Vector2(1, 0.5f), new Vector2(96, 96), new Vector2(-24, 0), new Vector2(1, 0.5f));
        var language = languageRoot.AddComponent<Dropdown>();
        language.CaptionText = languageCaption;
        language.FontSize = TypeScale.Body;
        language.ItemHeight = AccountUi.ControlHeight;
        // The position in this list is the dropdown's value: 0 for Türkçe and 1 for English.
        // ChangeLocalization is subscribed to value changes in Wire, so reordering the options
        // changes what its argument means. Both names are written in their own language and need
        // no string key.
        language.AddOptions(["Türkçe", "English"]);
        p.language = language;

        p.deleteBoard = AccountUi.Column(column, "DeleteAccountBoard", Metrics.GapSmall, stretch: false);
        AccountUi.Label(p.deleteBoard.Transform, "Title", "ui_main_settings_deleteaccount", TypeScale.Section, FontStyle.Bold);
        AccountUi.Label(p.deleteBoard.Transform, "Description", "Delete_Account_Popup_Description", TypeScale.Body, color: Palette.TextMuted);
        p.deleteErrorBoard = AccountUi.Board(p.deleteBoard.Transform, "DeleteAccount_ErrorBoard");
        p.deletePassword = AccountUi.Input(p.deleteBoard.Transform, "Input_DeleteAccountPassword", "ui_login_password_placeholder", password: true);

        // One block of buttons shared by the boards above it. The save and delete buttons are both
        // created active, and both go to the panel through Apply without a listener from here.
        p.buttonsBoard = AccountUi.Column(column, "ButtonsBoard", Metrics.GapSmall, stretch: false);
        p.save = AccountUi.Button(p.buttonsBoard.Transform, "Button_Save", "ui_profile_save");
        p.delete2 = AccountUi.Button(p.buttonsBoard.Transform, "Button_DeleteAccount", "ui_main_settings_deleteaccount");

        var rename = SwipeSheetView.Build<BaseSwipeUpController>("ChangeAvatarNameSheet", sheets);
        AccountUi.Label(rename.Content, "Title", "ui_profile_rename_title", TypeScale.Section, FontStyle.Bold, alignment: TextAnchor.MiddleCenter);
        var price = AccountUi.Label(rename.Content, "Price", "ui_profile_rename_price", TypeScale.Body, color: Palette.TextMuted, alignment: TextAnchor.MiddleCenter);
        // The price comes from ProfilePanel.RenameCost, so the sentence on the sheet follows that
        // constant and no number has to be kept in the translated text.
        price.GameObject.GetComponent<LocalizedText>()!.SetVariable("count", ProfilePanel.RenameCost);
        p.renameConfirm = AccountUi.Button(rename.Content, "Button_Confirm", "ui_profile_rename_confirm");
        p.renameSheet = rename.Controller;

        // Deleting the account uses two sheets: this one asks and carries the button that starts
        // the deletion, and the next one has just a title to report that it is done.
        var confirm = SwipeSheetView.Build<BaseSwipeUpController>("DeleteAccountSheet", sheets);
        AccountUi.Label(confirm.Content, "Title", "ui_main_settings_deleteaccount", TypeScale.Section, FontStyle.Bold, alignment: TextAnchor.MiddleCenter);
        AccountUi.Label(confirm.Content, "Description", "Delete_Account_Popup_Description", TypeScale.Body, color: Palette.TextMuted, alignment: TextAnchor.MiddleCenter);
        p.deleteConfirm = AccountUi.Button(confirm.Content, "Button_Confirm", "ui_main_settings_deleteaccount");
        p.deleteSheet = confirm.Controller;

        var done = SwipeSheetView.Build<BaseSwipeUpController>("DeleteAccountDoneSheet", sheets);
        AccountUi.Label(done.Content, "Title", "ui_profile_deleteaccount_done", TypeScale.Section, FontStyle.Bold, alignment: TextAnchor.MiddleCenter);
        p.doneSheet = done.Controller;
    }

    /// <summary>
    /// Side length of a pointer toggle. It also sets the height of the row that holds them and,
    /// halved, the radius that makes them round.
    /// </summary>
    private const float CursorSize = 150;

    /// <summary>How far right the side menu starts and ends its slide: past the screen's edge.</summary>
    private const float SideMenuTravel = 1080;

    /// <summary>A caption with an info button at its end (the information sheet explains the topic).</summary>
    private static Button InfoLink(Transform parent, string name, string key)
    {
        // The label takes the free width, so the info button ends up at the right edge. That
        // button is returned without a listener; the caller stores it for the panel.
        var row = AccountUi.Row(parent, name, Metrics.GapSmall, TextAnchor.MiddleLeft, 84);
        var label = AccountUi.Label(row.Transform, "Label", key, TypeScale.Body, FontStyle.Bold);
        AccountUi.Size(label.GameObject, flexibleWidth: 1);
        return IconButton(row.Transform, "Button_Info", UI.Icons.Info, 60);
    }

    /// <summary>One pointer of the list: a round toggle with the pointer's picture "Cursor_Icon", a ring when chosen and "Lock" when locked.</summary>
    internal static GameObject CursorRow(Transform parent)
    {
        // The toggle is a stack of circles on a 150 unit square. The ring fills it, the gap is
        // inset by 10 and is 130 across, and the picture is inset by 20 and is 110 across. What
        // remains visible of the ring is therefore a band 10 wide, and the radii shrink by the
        // same steps: 75, 65, 55.
        var row = AccountUi.Node(parent, "Cursor");
        AccountUi.Size(row, CursorSize, CursorSize);
        var back = row.AddComponent<Image>();
        back.Color = Palette.Divider;
        back.CornerRadius = CursorSize / 2;
        var ring = UiKit.Box("Selected", row.Transform, Palette.Brand, CursorSize / 2);
        var gap = UiKit.Box("Gap", row.Transform, Palette.Surface, CursorSize / 2 - 10);
        gap.RectTransform.Stretch(10, 10, 10, 10);
        // The layers over the row do not take touches here, so a press on the picture lands on the
        // toggle's own area.
        gap.RaycastTarget = false;
        var icon = UiKit.Box("Cursor_Icon", row.Transform, Color.White, CursorSize / 2 - 20);
        icon.RectTransform.Stretch(20, 20, 20, 20);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var locked = UiKit.Box("Lock", row.Transform, Palette.Scrim, CursorSize / 2 - 20);
        locked.RectTransform.Stretch(20, 20, 20, 20);
        UiKit.Icon("Icon", locked.Transform, UI.Icons.Lock, 60, Palette.TextOnDark);
        // A new pointer counts as unlocked until the code that fills the row turns this cover on.
        locked.GameObject.SetActive(false);
        var toggle = row.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        // The ring is the toggle's check mark, so its visibility follows the toggle's state. It is
        // disabled right after, to match a toggle that starts unchosen.
        toggle.Graphic = ring;
        ring.Enabled = false;
        return row;
    }

    /// <summary>
    /// Makes one line of the settings menu and returns its button with the small text at the right
    /// end, which can show the current value. Entries without such a value discard the text at the
    /// call.
    /// </summary>
    private static (Button, Text) MenuEntry(Transform parent, string name, string glyph, string key)
    {
        var row = AccountUi.Row(parent, name, Metrics.Gap, TextAnchor.MiddleLeft, AccountUi.ControlHeight);
        row.AddComponent<Image>().Color = Color.Clear;
        var icon = UiKit.Icon("Icon", row.Transform, glyph, 60, Palette.Brand);
        AccountUi.Size(icon.GameObject, 72, 72);
        var label = AccountUi.Label(row.Transform, "Label", key, TypeScale.Body, FontStyle.Bold);
        // The label is fixed at 380 wide so that the values start at the same place in each line.
        // A longer translation runs on past that width instead of wrapping to a second line.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        AccountUi.Size(label.GameObject, width: 380);
        var value = Plain(row.Transform, "Value", TypeScale.Caption, color: Palette.TextMuted, alignment: TextAnchor.MiddleRight);
        AccountUi.Size(value.GameObject, flexibleWidth: 1);
        var chevron = UiKit.Icon("Chevron", row.Transform, UI.Icons.ChevronRight, 60, Palette.TextMuted);
        AccountUi.Size(chevron.GameObject, 60, 60);
        var button = row.AddComponent<Button>();
        button.TargetGraphic = row.GetComponent<Image>();
        return (button, value);
    }

    /// <summary>
    /// Builds the scrim, the menu with its entries and the two slide clips. The buttons are stored
    /// by name for Wire; showing, hiding and playing the clips is done by the panel.
    /// </summary>
    private static void BuildSideMenu(Transform container, Parts p)
    {
        var background = AccountUi.Screen(container, "SideMenuBackground", Palette.Scrim);
        // The scrim is a button so that a tap beside the menu closes it. It has no transition,
        // because a whole screen changing colour on a press would look like a flicker.
        background.AddComponent<Button>().Transition = Transition.None;
        p.sideMenuBackground = background;
        var menu = AccountUi.Node(container, "SideMenu");
        var rect = menu.GetComponent<RectTransform>()!;
        // The menu covers the right three quarters of the container at full height. On a canvas
        // 1080 wide that is 810, so a shift by SideMenuTravel takes it completely out of view.
        rect.AnchorMin = new Vector2(0.25f, 0);
        rect.AnchorMax = new Vector2(1, 1);
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        menu.AddComponent<Image>().Color = Palette.Surface;
        var column = AccountUi.Column(menu.Transform, "Entries", 0, new RectOffset(Metrics.Gap, Metrics.Gap, Metrics.GapLarge, Metrics.Gap));
        p.closeMenu = IconButton(column.Transform, "Button_Close", UI.Icons.Close);
        (string Name, string Glyph, string Key)[] entries =
        [
            ("Profile", UI.Icons.Person, "ui_profile_menu_profile"),
            ("MyActivities", UI.Icons.History, "ui_profile_menu_activities"),
            ("Inventory", UI.Icons.Trophy, "ui_profile_menu_inventory"),
            ("Orvels", UI.Icons.Coin, "ui_profile_menu_coins"),
            ("ContentManagement", UI.Icons.Download, "ui_profile_menu_content"),
            ("Settings", UI.Icons.Settings, "ui_profile_menu_settings"),
            ("UserGuide", UI.Icons.Help, "ui_profile_guide_title"),
            ("AboutUs", UI.Icons.Info, "ui_profile_about_title"),
            ("Clarification", UI.Icons.Lock, "ui_profile_menu_clarification"),
            ("Feedback", UI.Icons.Mail, "ui_profile_menu_feedback"),
            ("Logout", UI.Icons.Logout, "ui_profile_menu_logout"),
        ];
        // Keyed by the bare entry name, without the "Entry_" prefix of the object. Wire looks the
        // entries up by the same literal strings, so renaming one here without the other throws a
        // missing key error during the build.
        p.menuEntries = new Dictionary<string, Button>();
        foreach (var (name, glyph, key) in entries)
        {
            var row = AccountUi.Row(column.Transform, "Entry_" + name, Metrics.Gap, TextAnchor.MiddleLeft, AccountUi.ControlHeight);
            row.AddComponent<Image>().Color = Color.Clear;
            // Logout is set apart in the error colour, icon and label alike, because it ends the
            // session instead of opening a window.
            var icon = UiKit.Icon("Icon", row.Transform, glyph, 60, name == "Logout" ? Palette.Error : Palette.Brand);
            AccountUi.Size(icon.GameObject, 72, 72);
            var label = AccountUi.Label(row.Transform, "Label", key, TypeScale.Body, FontStyle.Bold, name == "Logout" ? Palette.Error : Palette.Text);
            AccountUi.Size(label.GameObject, flexibleWidth: 1);
            var button = row.AddComponent<Button>();
            button.TargetGraphic = row.GetComponent<Image>();
            p.menuEntries[name] = button;
        }
        var slide = menu.AddComponent<ClipPlayer>();
        // The resting place is zero and this is the hidden one, shifted along x. Both clips use
        // the same value, so the menu leaves to exactly where it came from.
        var outside = new Vector4(SideMenuTravel, 0, 0, 0);
        // An empty path means the track moves the menu object itself. The position runs from 1080
        // to 0 within SideMenuSeconds, and the clip goes by a name from ProfilePanel so that the
        // panel can play it.
        slide.AddClip(new PropertyClip(ProfilePanel.SidebarAppear,
            new ClipTrack("", ClipProperty.AnchoredPosition, new ClipKey(0f, outside, Ease.OutCubic), new ClipKey(ProfilePanel.SideMenuSeconds, Vector4.Zero))));
        // The same movement backwards. The clip changes nothing but the position, so the objects
        // remain active at its end until something switches them off.
        slide.AddClip(new PropertyClip(ProfilePanel.SidebarDisappear,
            new ClipTrack("", ClipProperty.AnchoredPosition, new ClipKey(0f, Vector4.Zero, Ease.InQuad), new ClipKey(ProfilePanel.SideMenuSeconds, outside))));
        // Scrim and menu start off together; an active scrim alone would darken the screen and
        // swallow its touches.
        background.SetActive(false);
        menu.SetActive(false);
        p.sideMenu = menu;
    }

    /// <summary>The objects the build makes, handed to the panel and wired once it exists.</summary>
    private sealed class Parts
    {
        /// <summary>
        /// The null! initialisers quiet the compiler and guarantee nothing: the builders have to
        /// fill the fields before Apply runs. Apply mostly copies, so a forgotten field would pass
        /// through it as null and fail later, when the panel uses it.
        /// </summary>
        public GameObject profile = null!, inventory = null!, activities = null!, guide = null!, about = null!, clarification = null!,
            orvels = null!, feedback = null!, content = null!, settings = null!, sideMenu = null!, sideMenuBackground = null!;
        public Text avatarName = null!, username = null!, levelNumber = null!, levelPercent = null!, energyCount = null!, energyRemaining = null!,
            zebCount = null!, referral = null!, activitiesPercent = null!, settingsAvatarName = null!, settingsEmail = null!, emailText = null!,
            usernameText = null!;
        public Slider levelSlider = null!, energySlider = null!, activitiesSlider = null!, stars = null!;
        public Button createAvatar = null!, exchange = null!, copy = null!, share = null!, send = null!, closeMenu = null!, deleteContentConfirm = null!,
            editAvatar = null!, showEmail = null!, showPassword = null!, showLanguage = null!, deleteAccount = null!, back = null!, save = null!,
            delete2 = null!, renameConfirm = null!, deleteConfirm = null!, changePassword = null!,
            nameInfo = null!, pointerInfo = null!;
        public ToggleGroup cursors = null!;
        /// <summary>
        /// Starts as an empty array and not as null, so the loop in Wire simply does nothing if no
        /// links were built.
        /// </summary>
        public Button[] links = [];
        public Transform activitiesContainer = null!, contentContainer = null!;
        public Dropdown categories = null!, language = null!;
        public InputField feedbackInput = null!, avatarInput = null!, current = null!, next = null!, again = null!, deletePassword = null!;
        public GameObject feedbackLimit = null!, feedbackButton = null!, settingsBoard = null!, backBoard = null!, avatarBoard = null!, nameBoard = null!,
            emailBoard = null!, passwordBoard = null!, passwordErrorBoard = null!, languageBoard = null!, deleteBoard = null!, deleteErrorBoard = null!,
            buttonsBoard = null!, passwordButton = null!, feedbackSending = null!, feedbackError = null!;
        public Text avatarNameRule = null!;
        public Toggle showName = null!;
        public BaseSwipeUpController deleteContentSheet = null!, renameSheet = null!, deleteSheet = null!, doneSheet = null!;
        public Dictionary<string, Button> menuEntries = new();

        /// <summary>
        /// Hands the collected controls to the panel. It is plain copying, so the order of lines
        /// does not matter, but several names differ on the two sides: settings becomes
        /// windowPersonalInfo, stars becomes feedbackSlider and next becomes password. A new
        /// control needs a field in Parts, a builder that sets it and a line here.
        /// </summary>
        public void Apply(ProfilePanel panel)
        {
            panel.windowProfile = profile;
            panel.windowInventory = inventory;
            panel.windowMyActivities = activities;
            panel.windowUserGuide = guide;
            panel.windowAboutUs = about;
            panel.windowClarification = clarification;
            panel.windowOrvels = orvels;
            panel.windowFeedback = feedback;
            panel.windowContentManagement = content;
            panel.windowPersonalInfo = settings;
            panel.sideMenu = sideMenu;
            panel.sideMenuBackground = sideMenuBackground;
            panel.avatarNameText = avatarName;
            panel.usernameText = username;
            panel.levelNumber = levelNumber;
            panel.levelPercent = levelPercent;
            panel.levelSlider = levelSlider;
            panel.energySlider = energySlider;
            panel.energyCount = energyCount;
            panel.energyRemainingHour = energyRemaining;
            panel.zebCount = zebCount;
            panel.referralText = referral;
            panel.createAvatarButton = createAvatar;
            panel.myActivitiesSlider = activitiesSlider;
            panel.myActivitiesPercent = activitiesPercent;
            panel.myActivitiesContainer = activitiesContainer;
            // A method and not an object is passed on: the panel calls it with a parent and gets a
            // fresh row back. The content and pointer templates work the same way.
            panel.activityRowTemplate = ActivityRow;
            panel.downloadedContentContainer = contentContainer;
            panel.contentRowTemplate = ContentRow;
            panel.deleteContentSwipe = deleteContentSheet;
            panel.selectCategories = categories;
            panel.feedbackInput = feedbackInput;
            panel.feedbackSlider = stars;
            panel.sendFeedbackButton = send;
            panel.feedbackButton = feedbackButton;
            panel.feedbackLimitErrorBoard = feedbackLimit;
            panel.feedbackSending = feedbackSending;
            panel.feedbackErrorBoard = feedbackError;
            panel.avatarNameRule = avatarNameRule;
            panel.settingsBoard = settingsBoard;
            panel.avatarBoard = avatarBoard;
            panel.emailBoard = emailBoard;
            panel.changePasswordBoard = passwordBoard;
            panel.languageBoard = languageBoard;
            panel.deleteAccountBoard = deleteBoard;
            panel.backButtonBoard = backBoard;
            panel.buttonsBoard = buttonsBoard;
            panel.passwordButton = passwordButton;
            // The panel's block is the object of the change password link on the email board, so
            // switching block on or off affects that link alone.
            panel.block = changePassword.GameObject;
            panel.cursorsContent = cursors;
            panel.cursorRowTemplate = CursorRow;
            panel.avatarNameInfoButton = nameInfo;
            panel.avatarPointInfoButton = pointerInfo;
            panel.settingsAvatarName = settingsAvatarName;
            panel.settingsEmail = emailText;
            panel.settingsUsername = usernameText;
            panel.avatarName = avatarInput;
            panel.showNameToggle = showName;
            panel.changeAvatarNameSwipe = renameSheet;
            panel.changeAvatarNameButton = renameConfirm;
            panel.createAvatarNameErrorBoard = nameBoard;
            panel.currentPassword = current;
            panel.password = next;
            panel.passwordAgain = again;
            panel.resetPasswordErrorBoard = passwordErrorBoard;
            panel.saveButton = save;
            panel.deleteAccountButton2 = delete2;
            panel.deleteAccountPassword = deletePassword;
            panel.deleteUserAccountSwipe = deleteSheet;
            panel.deleteAccountSuccessedSwipe = doneSheet;
            panel.deleteAccountErrorBoard = deleteErrorBoard;
            panel.selectLanguage = language;
        }

        /// <summary>
        /// Connects the controls to the panel's methods and has to run once per build, since a
        /// second run would make each click act twice. The buttons createAvatar, save, delete2,
        /// renameConfirm, nameInfo and pointerInfo get no listener here; Apply gives them to the
        /// panel.
        /// </summary>
        public void Wire(ProfilePanel panel)
        {
            exchange.OnClick.AddListener(panel.ClickedExchange);
            copy.OnClick.AddListener(panel.CopyReferral);
            share.OnClick.AddListener(panel.ShareReferral);
            // Same order as the names array in BuildSummary, because link and handler are matched
            // by index alone. The loop runs over the links, so a link without a handler at its
            // position would throw an index error.
            Action[] open = [panel.OpenKelvroFacebook, panel.OpenKelvroTwitter, panel.OpenKelvroYoutube, panel.OpenKelvroInstagram,
                panel.OpenKelvroTelegram, panel.OpenKelvroDiscord, panel.OpenKelvroWebsite];
            for (int i = 0; i < links.Length; i++) links[i].OnClick.AddListener(open[i]);
            // Sending is asynchronous and a click handler cannot wait for it. The task goes
            // through ProfilePanel.Logged with a name to identify it, and the discard shows that
            // the result is deliberately not awaited.
            send.OnClick.AddListener(() => _ = ProfilePanel.Logged(panel.SendFeedback(), "SendFeedback"));
            closeMenu.OnClick.AddListener(panel.SideMenuDisappear);
            // Tapping the scrim does the same as the close button, so both ways out of the menu
            // run the same method.
            sideMenuBackground.GetComponent<Button>()!.OnClick.AddListener(panel.SideMenuDisappear);
            deleteContentConfirm.OnClick.AddListener(panel.DeleteContent);
            menuEntries["Profile"].OnClick.AddListener(panel.ClickedProfile);
            // The window is opened first and the menu is asked to close after that. The callback
            // is empty because nothing is left to do once the menu has gone; the orvels entry
            // follows the same pattern.
            menuEntries["MyActivities"].OnClick.AddListener(() => { panel.ClickedMyActivities(); panel.WaitForSideMenuDisappear(_ => { }); });
            menuEntries["Inventory"].OnClick.AddListener(panel.ClickedInventory);
            menuEntries["Orvels"].OnClick.AddListener(() => { panel.ShowOrvelPanel(); panel.WaitForSideMenuDisappear(_ => { }); });
            menuEntries["ContentManagement"].OnClick.AddListener(panel.ClickedContentManagement);
            menuEntries["Settings"].OnClick.AddListener(panel.ClickedSettings);
            menuEntries["UserGuide"].OnClick.AddListener(panel.ClickedUserGuide);
            menuEntries["AboutUs"].OnClick.AddListener(panel.ClickedAboutUs);
            menuEntries["Clarification"].OnClick.AddListener(panel.ClickedClarification);
            menuEntries["Feedback"].OnClick.AddListener(panel.ClickedSendFeedback);
            menuEntries["Logout"].OnClick.AddListener(panel.ClickedLogout);
            editAvatar.OnClick.AddListener(panel.ShowEditAvatarBoard);
            showEmail.OnClick.AddListener(panel.ShowEmailBoard);
            showPassword.OnClick.AddListener(panel.ShowPasswordBoard);
            showLanguage.OnClick.AddListener(panel.ShowLanguageBoard);
            changePassword.OnClick.AddListener(panel.ClickedChangePassword);
            deleteAccount.OnClick.AddListener(panel.ShowDeleteAccount);
            back.OnClick.AddListener(panel.ShowSettingsMenu);
            // Subscribed after the options were added in BuildSettings, so filling the list during
            // the build cannot trigger a change of language.
            language.OnValueChanged.AddListener(panel.ChangeLocalization);
            // This is the button on the confirmation sheet, so the deletion starts after the
            // question and not from the menu entry. As with sending feedback, the click does not
            // wait for the task.
            deleteConfirm.OnClick.AddListener(() => _ = ProfilePanel.Logged(panel.DeleteUserAccount(), "DeleteUserAccount"));
            // Gives the five error boards one shared closing behaviour: the board hides itself and
            // then the panel is told. The loop variable is new in each round, so each handler
            // closes its own board. A board for which CloseButton returns null is skipped.
            foreach (var board in new[] { nameBoard, passwordErrorBoard, deleteErrorBoard, feedbackLimit, feedbackError })
                if (MessageBoard.CloseButton(board) is { } close) close.OnClick.AddListener(() => { board.SetActive(false); panel.CloseErrorBoard(); });
        }
    }
}
