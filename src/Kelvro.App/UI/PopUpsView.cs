/*
 * Creates the generic popups as siblings under one parent, with one private method for each. Every
 * method follows the same path: PopUpCardView builds the empty card, text lines and then buttons
 * are added to it, fixed captions get their string keys, and the popup component is put on the
 * card's root and given the parts it will drive. Texts whose content depends on the request are
 * left with an empty key for the popup to set.
 */
using Kelvro.App.Core.Downloads;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>Builds the scene's generic popups (message, action, yes-or-no, single site, site information, end of tour, coin information, content download) on the popup layer.</summary>
public static class PopUpsView
{
    public static void Build(Transform parent)
    {
        NoAction(parent);
        Action(parent);
        BoolAction(parent);
        SingleSite(parent);
        SiteInfo(parent);
        EndOfTour(parent);
        OrvelInfo(parent);
        DownloadPackage(parent);
    }

    /// <summary>
    /// The card's vertical layout stacks children in the order they are created, so the order of
    /// these calls is the order on screen: title, coins, description, buttons. Moving a line after
    /// the Buttons call would put it beneath the buttons.
    /// </summary>
    private static void OrvelInfo(Transform parent)
    {
        var card = PopUpCardView.Build(nameof(OrvelInfoPopUp), parent, Icons.Coin);
        Key(card.Line("Title", TypeScale.Caption, FontStyle.Bold, Palette.TextMuted), "ui_popup_orvelinfo_title");
        var coins = card.PlainLine("AvailableOrvel", TypeScale.Title, FontStyle.Bold, Palette.Accent);
        Key(card.Line("Description", TypeScale.Body, FontStyle.Normal, Palette.TextMuted), "ui_popup_orvelinfo_description");
        var buttons = card.Buttons(("MoreInformation", false), ("Close", true));
        Key(PopUpCardView.LabelOf(buttons[0]), "ui_popup_orvelinfo_more");
        Key(PopUpCardView.LabelOf(buttons[1]), "ui_popup_close_button");
        // OrvelInfoPopUp wires its buttons in Start, so the fields below have to be filled before
        // that runs. The coin text stays empty until ShowRequest writes the balance.
        var popUp = card.Root.AddComponent<OrvelInfoPopUp>();
        popUp.availableOrvelText = coins;
        popUp.moreInformationButton = buttons[0];
        popUp.closeButton = buttons[1];
    }

    /// <summary>
    /// Only the two button captions are fixed here. Header, description, size and progress are
    /// handed over empty, as they depend on the download being offered.
    /// </summary>
    private static void DownloadPackage(Transform parent)
    {
        var card = PopUpCardView.Build(nameof(DownloadContentPackagePopUp), parent, Icons.CloudDownload);
        var header = card.Line("Header", TypeScale.Section, FontStyle.Bold, Palette.Text);
        var description = card.Line("Description", TypeScale.Body, FontStyle.Normal, Palette.TextMuted);
        var size = card.PlainLine("DownloadSize", TypeScale.Body, FontStyle.Bold, Palette.Brand);
        size.Height(72);
        var bar = UiKit.Box("ProgressBar", card.Card.Transform, Palette.Divider, 12);
        // The card's layout controls its children's heights, and a bar has no text to take a
        // height from, so it is given one. At 24 pixels the radius of 12 rounds its ends
        // completely.
        bar.Height(24);
        var fill = UiKit.Box("Fill", bar.Transform, Palette.Brand, 12);
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        // The slider only displays progress: its fill follows the value, and the user cannot drag
        // it.
        slider.Interactable = false;
        var percent = card.PlainLine("Progress", TypeScale.Caption, FontStyle.Normal, Palette.TextMuted);
        percent.Height(60);
        var buttons = card.Buttons(("Decline", false), ("Accept", true));
        Key(PopUpCardView.LabelOf(buttons[0]), "ui_popup_no_button");
        Key(PopUpCardView.LabelOf(buttons[1]), "ui_main_button_download");
        var popUp = card.Root.AddComponent<DownloadContentPackagePopUp>();
        popUp._headerLocalizedString = header;
        popUp._descriptionLocalizedString = description;
        popUp.downloadSizeText = size;
        popUp.progressBar = slider;
        popUp.progressText = percent;
        popUp._declineButton = buttons[0];
        popUp._acceptButton = buttons[1];
    }

    /// <summary>
    /// One filled button, whose label is passed along with the three texts so that the popup can
    /// set its caption for each message.
    /// </summary>
    private static void NoAction(Transform parent)
    {
        var card = PopUpCardView.Build(nameof(CustomNoActionPopUp), parent, Icons.Info);
        var (title, header, description) = Texts(card);
        var button = card.Buttons(("Button", true))[0];
        var popUp = card.Root.AddComponent<CustomNoActionPopUp>();
        popUp._titleLocalizeString = title;
        popUp._headerLocalizeString = header;
        popUp._descriptionLocalizeString = description;
        popUp._button = button;
        popUp._buttonLocalizeString = PopUpCardView.LabelOf(button);
    }

    /// <summary>
    /// Laid out exactly like the no-action card; the difference lies in the component added to the
    /// root, which decides what the button does.
    /// </summary>
    private static void Action(Transform parent)
    {
        var card = PopUpCardView.Build(nameof(CustomActionPopUp), parent, Icons.Info);
        var (title, header, description) = Texts(card);
        var button = card.Buttons(("Button", true))[0];
        var popUp = card.Root.AddComponent<CustomActionPopUp>();
        popUp._titleLocalizeString = title;
        popUp._headerLocalizeString = header;
        popUp._descriptionLocalizeString = description;
        popUp._button = button;
        popUp._buttonLocalizeString = PopUpCardView.LabelOf(button);
    }

    private static void BoolAction(Transform parent)
    {
        var card = PopUpCardView.Build(nameof(CustomBoolActionPopUp), parent, Icons.Help);
        var (title, header, description) = Texts(card);
        // The returned array keeps the order of the arguments, so index 0 is the outlined Decline
        // and index 1 the filled Accept. Swapping the pairs here without swapping the assignments
        // below would exchange their meaning.
        var buttons = card.Buttons(("Decline", false), ("Accept", true));
        var popUp = card.Root.AddComponent<CustomBoolActionPopUp>();
        popUp._titleLocalizeString = title;
        popUp._headerLocalizeString = header;
        popUp._descriptionLocalizeString = description;
        popUp._declineButton = buttons[0];
        popUp._acceptButton = buttons[1];
        popUp._declineButtonLocalizeString = PopUpCardView.LabelOf(buttons[0]);
        popUp._acceptButtonLocalizeString = PopUpCardView.LabelOf(buttons[1]);
    }

    private static void SingleSite(Transform parent)
    {
        var card = PopUpCardView.Build(nameof(SingleSiteSelectionPopUp), parent, Icons.Place);
        // Key returns the text it was given, so the line can be created, captioned and kept for
        // the popup in one statement.
        var header = Key(card.Line("Header", TypeScale.Section, FontStyle.Bold, Palette.Text), "ui_popup_singlesite_header");
        // The site's name is plain text because it is written directly as a value, not looked up
        // in the string table.
        var name = card.PlainLine("SiteName", TypeScale.Body, FontStyle.Bold, Palette.Brand);
        var description = Key(card.Line("Description", TypeScale.Body, FontStyle.Normal, Palette.TextMuted), "ui_popup_singlesite_description");
        var buttons = card.Buttons(("Decline", false), ("Accept", true));
        Key(PopUpCardView.LabelOf(buttons[0]), "ui_popup_no_button");
        Key(PopUpCardView.LabelOf(buttons[1]), "ui_popup_yes_button");
        var popUp = card.Root.AddComponent<SingleSiteSelectionPopUp>();
        popUp.siteName = name;
        popUp._headerLocalizeString = header;
        popUp._descriptionLocalizeString = description;
        popUp._declineButton = buttons[0];
        popUp._acceptButton = buttons[1];
    }

    private static void SiteInfo(Transform parent)
    {
        var card = PopUpCardView.Build(nameof(SiteInfoPopUp), parent, Icons.Landmark);
        Key(card.Line("Title", TypeScale.Caption, FontStyle.Bold, Palette.TextMuted), "ui_popup_siteinfo_title");
        var name = card.Line("SiteName", TypeScale.Section, FontStyle.Bold, Palette.Text);
        var about = card.Line("About", TypeScale.Body, FontStyle.Normal, Palette.TextMuted);
        var close = card.Buttons(("Close", true))[0];
        Key(PopUpCardView.LabelOf(close), "ui_popup_close_button");
        var popUp = card.Root.AddComponent<SiteInfoPopUp>();
        popUp._closeButton = close;
        // The content component sits on the card, not on the root, and holds a reference back to
        // the popup. The popup itself receives only its close button; the name and description
        // texts belong to the content component.
        var content = card.Card.GameObject.AddComponent<SiteInfoContent>();
        content.popUp = popUp;
        content.nameText = name;
        content.descriptionText = about;
    }

    /// <summary>
    /// All captions are fixed here, so the popup receives nothing but its two buttons.
    /// </summary>
    private static void EndOfTour(Transform parent)
    {
        var card = PopUpCardView.Build(nameof(EndOfTourPopUp), parent, Icons.Trophy);
        Key(card.Line("Title", TypeScale.Section, FontStyle.Bold, Palette.Text), "ui_popup_endoftour_title");
        Key(card.Line("Description", TypeScale.Body, FontStyle.Normal, Palette.TextMuted), "ui_popup_endoftour_description");
        var buttons = card.Buttons(("Close", false), ("SelectSites", true));
        Key(PopUpCardView.LabelOf(buttons[0]), "ui_popup_close_button");
        Key(PopUpCardView.LabelOf(buttons[1]), "ui_popup_endoftour_select_sites");
        var popUp = card.Root.AddComponent<EndOfTourPopUp>();
        popUp._closeButton = buttons[0];
        popUp._selectSitesButton = buttons[1];
    }

    /// <summary>
    /// Adds the three lines shared by the message, action and yes-or-no cards. Tuple elements are
    /// evaluated from left to right, so title, header and description also stack in that order;
    /// reordering them would rearrange the card.
    /// </summary>
    private static (LocalizedText Title, LocalizedText Header,
        LocalizedText Description) Texts(PopUpCardView card) =>
        (card.Line("Title", TypeScale.Caption, FontStyle.Bold, Palette.TextMuted),
         card.Line("Header", TypeScale.Section, FontStyle.Bold, Palette.Text),
         card.Line("Description", TypeScale.Body, FontStyle.Normal, Palette.TextMuted));

    /// <summary>
    /// Binds a text to an entry of the app's string table, replacing the empty key that Line and
    /// Buttons start with.
    /// </summary>
    private static LocalizedText Key(LocalizedText text, string key)
    {
        text.SetReference(UiKit.StringTable, key);
        return text;
    }
}
