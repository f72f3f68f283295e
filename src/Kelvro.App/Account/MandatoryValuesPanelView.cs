/*
 * Builds the two-step gate in code and wires it to a MandatoryValuesPanel. Build makes an inactive
 * root, one screen for each step and the success popup, then adds the panel, assigns its fields
 * and switches the root on. Both steps and the visible parts of the popup start hidden; the panel
 * decides what to open when it is shown. Clicks on the save, confirm and popup close buttons are
 * connected by the panel itself as it opens a step, while log-out, end of editing and the boards'
 * close buttons are connected here.
 */
using System.Numerics;
using Kelvro.App.Events;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Animation;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Account;

/// <summary>Builds the mandatory-values gate "MandatoryValuesPanel": the user-name step, the referral step and the success popup.</summary>
public static class MandatoryValuesPanelView
{
    public const string Name = "MandatoryValuesPanel";

    public static MandatoryValuesPanel Build(Transform parent)
    {
        var root = AccountUi.Screen(parent, Name);
        // Stays off until the fields are set: the panel's OnEnable subscribes to the popup and
        // would skip that if the popup were still null.
        root.SetActive(false);
        var container = AccountUi.Screen(root.Transform, "Container", AccountUi.Ground);

        var usernameStep = AccountUi.Screen(container.Transform, "CreateUsernameContainer");
        var usernameForm = AccountUi.ScrollColumn(usernameStep.Transform, "Form", Metrics.GapSmall, StepPadding, out _);
        AccountUi.Label(usernameForm.Transform, "Title", "ui_mandatory_title", TypeScale.Title, FontStyle.Bold);
        AccountUi.Label(usernameForm.Transform, "Section", "ui_mandatory_username_title", TypeScale.Section, color: Palette.TextMuted);
        var usernameBoard = AccountUi.Board(usernameForm.Transform, "CreateUsername_ErrorBoard");
        var username = AccountUi.Input(usernameForm.Transform, "Input_Username", "ui_register_username_placeholder");
        var save = AccountUi.Button(usernameForm.Transform, "Button_CreateUsername", "ui_mandatory_button_save");
        var logout1 = AccountUi.Button(usernameForm.Transform, "Button_Logout", "ui_mandatory_button_logout", ButtonLook.Link);

        var referralStep = AccountUi.Screen(container.Transform, "ReferralContainer");
        var referralForm = AccountUi.ScrollColumn(referralStep.Transform, "Form", Metrics.GapSmall, StepPadding, out _);
        AccountUi.Label(referralForm.Transform, "Title", "ui_mandatory_title", TypeScale.Title, FontStyle.Bold);
        AccountUi.Label(referralForm.Transform, "Section", "ui_mandatory_referral_title", TypeScale.Section, color: Palette.TextMuted);
        var referralBoard = AccountUi.Board(referralForm.Transform, "Referral_ErrorBoard");
        var code = AccountUi.Input(referralForm.Transform, "Input_Referral", "ui_referral_placeholder");
        var confirm = AccountUi.Button(referralForm.Transform, "Button_Referral", "ui_referral_button_confirm");
        var logout2 = AccountUi.Button(referralForm.Transform, "Button_Logout", "ui_mandatory_button_logout", ButtonLook.Link);
        // The steps fill the same container, so both start off and the panel switches on the one
        // it needs.
        usernameStep.SetActive(false);
        referralStep.SetActive(false);

        // Made after the two steps in the same container, so that it lies over them.
        var popup = SuccessPopup(container.Transform, out var close);

        var panel = root.AddComponent<MandatoryValuesPanel>();
        panel._containerGO = container;
        panel.topBottomBarNeeds = TopBottomBarNeeds.Nothing;
        panel.createUsernameContainer = usernameStep;
        panel.createUsernameErrorBoard = usernameBoard;
        panel.createUsernameInputField = username;
        // No listener is added to this button here: ShowUsernameContainer removes whatever is on
        // it and adds its own.
        panel.createUsernameButton = save;
        panel.createUsernameSuccessPopup = popup;
        panel.closeUsernameSuccessPopupButton = close;
        panel.referralContainer = referralStep;
        panel.referralErrorBoard = referralBoard;
        panel.referralInputField = code;
        panel.referralButton = confirm;
        // Each step has its own log-out button, and both lead to the same method.
        logout1.OnClick.AddListener(panel.Logout);
        logout2.OnClick.AddListener(panel.Logout);
        // Lower-casing waits until editing ends, so the text does not change under the user while
        // typing.
        username.OnEndEdit.AddListener(_ => panel.SetUsernameLower());
        // Both boards need a close button, or Build fails here on the null. They share one
        // handler, which resets the two steps together.
        foreach (var board in new[] { usernameBoard, referralBoard })
            MessageBoard.CloseButton(board)!.OnClick.AddListener(panel.CloseErrorBoard);
        // Last, once the fields and listeners are in place.
        root.SetActive(true);
        return panel;
    }

    /// <summary>The self-closing popup: a dimmed backdrop and a card that grows in, with a tick, a title, a line and a close button.</summary>
    private static ObjectCloser SuccessPopup(Transform parent, out Kelvro.Engine.UI.Controls.Button close)
    {
        var root = AccountUi.Screen(parent, "UsernameSuccessPopup");
        var background = AccountUi.Screen(root.Transform, "Background", Palette.Scrim);
        var body = AccountUi.CardColumn(root.Transform, "Body", Metrics.Gap,
            new RectOffset(Metrics.GapLarge, Metrics.GapLarge, Metrics.GapLarge, Metrics.GapLarge));
        // Centred and 840 wide; the height of 0 is only a start, as the fitter on the next line
        // takes it from the content.
        AccountUi.Place(body, new Vector2(0.5f, 0.5f), new Vector2(840, 0));
        body.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Counts on CardColumn having put a VerticalLayoutGroup on the body.
        body.GetComponent<VerticalLayoutGroup>()!.ChildAlignment = TextAnchor.UpperCenter;
        var tick = UiKit.Icon("Icon", body.Transform, Icons.CheckCircle, 144, MessageBoard.SuccessIcon);
        // Gives the layout the same 144 as the icon's size, so the column keeps room for the whole
        // tick.
        AccountUi.Size(tick.GameObject, height: 144);
        AccountUi.Label(body.Transform, "Title", "ui_mandatory_username_success", TypeScale.Section, FontStyle.Bold, alignment: TextAnchor.MiddleCenter);
        AccountUi.Label(body.Transform, "Description", "ui_mandatory_username_success_description", TypeScale.Body, color: Palette.TextMuted,
            alignment: TextAnchor.MiddleCenter);
        close = AccountUi.Button(body.Transform, "Button_Close", "ui_popup_close_button");
        body.AddComponent<CanvasGroup>();
        var player = body.AddComponent<ClipPlayer>();
        // The clips go onto the same player that the ObjectCloser gets as its animator below.
        KEventPopups.AddDefaultClips(player);
        var popup = root.AddComponent<ObjectCloser>();
        popup.animator = player;
        popup.background = background;
        // Only the backdrop and the card are switched off. The popup's root stays on, so the
        // ObjectCloser on it is not disabled while the popup is hidden.
        background.SetActive(false);
        body.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Shared by the columns of both steps, so their contents start at the same place when the
    /// panel changes from one to the other.
    /// </summary>
    private static readonly RectOffset StepPadding = new(Metrics.Margin, Metrics.Margin, Metrics.GapLarge * 2, Metrics.Margin);
}
