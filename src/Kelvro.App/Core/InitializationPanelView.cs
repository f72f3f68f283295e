/*
 * Creates the first screen's whole object tree in code and hands it over to an
 * InitializationPanel, which does the actual work. Build makes the root inactive, lets the private
 * helpers and Popup add the parts, then stores the roots in the panel's fields and connects the
 * buttons to its Clicked and popup methods. Once the parts are hidden again it activates the root,
 * and from then on the panel alone shows and hides them. Popup also serves GuardsView, which
 * builds its two overlays with it. Nothing is stored here: each call makes a new tree.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Core;

/// <summary>
/// Builds the first screen over the loading overlay: the onboarding, the retry popup, the permission screen with its
/// "Location" and "Camera" prompts over "Color_Background", the two update popups, all hidden, and the test-build label.
/// </summary>
public static class InitializationPanelView
{
    public const string RootName = "InitializationPanel";
    /// <summary>
    /// Above GuardsView's 21000 on the same layer, so this screen covers the no-connection and
    /// clock-error overlays while it is up.
    /// </summary>
    public const int SortingOrder = 25000;
    public const int LabelSortingOrder = 32000;

    /// <summary>The test-build label's height: the gap the first screen's pages leave under their bottom buttons.</summary>
    public const float LabelBand = Metrics.GapLarge;

    /// <summary>Room for the status bar above the permission screen's title, reference pixels.</summary>
    private const float TopAllowance = 72;
    /// <summary>
    /// Also the step between the prompts: the camera card starts this height plus Metrics.Gap below
    /// the location card's top.
    /// </summary>
    private const float PromptHeight = 600;

    /// <summary>
    /// KAppServices.Current must be ready before this call, because activating the root runs the
    /// panel's OnEnable, which reads the project id and the store address. It must also come before
    /// KApp raises Succeed: the panel subscribes in OnEnable and would miss an earlier raise,
    /// leaving the screen up.
    /// </summary>
    public static InitializationPanel Build(Transform? parent = null)
    {
        var root = new GameObject(RootName, parent);
        // Built inactive, so that the hidden parts bind their texts only when they are first shown.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingLayerName = UiLayers.Overlay;
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>();
        root.GetComponent<RectTransform>();

        var onBoarding = OnboardingPagesView.Build("OnBoarding", root.Transform);
        var retry = Popup(root.Transform, "RetryPopup", Icons.Refresh, "ui_popup_retry_title", "ui_popup_retry_description",
            ("Retry", "ui_popup_retry_button", true));
        var permissions = PermissionScreen(root.Transform);
        var current = Popup(root.Transform, "CurrentVersionPopup", Icons.CloudDownload, "ui_popup_update_title", "ui_popup_update_description",
            ("Later", "ui_popup_later_button", false), ("Update", "ui_popup_update_button", true));
        var minimum = Popup(root.Transform, "MinimumVersionPopup", Icons.Warning, "ui_popup_update_title", "ui_popup_update_forced_description",
            ("Update", "ui_popup_update_button", true));
        // The loading overlay is hidden while an update popup is up: the popups stand on the overlay's dark ground.
        foreach (var popup in new[] { current.root, minimum.root })
            UiKit.Box("Ground", popup.Transform.Find(UIPopUp.ContainerName)!, Palette.DarkGround).Transform.SetAsFirstSibling();
        var (project, build) = BuildLabel(root.Transform);

        // Added while the root is still inactive, so the fields below are filled before the
        // panel's Awake and OnEnable run.
        var panel = root.AddComponent<InitializationPanel>();
        panel.onBoarding = onBoarding.GameObject;
        // The handler only stores the Onboarded flag; the panel's WaitForPopUp polls that flag and
        // hides the pages itself.
        onBoarding.Finished += panel.ClickedSkipOnBoard;
        panel.retryPopup = retry.root;
        retry.buttons[0].OnClick.AddListener(panel.ClickedRetry);
        panel.permissionPanelParent = permissions.root;
        // Allow closes its prompt only when the permission controller calls back, Later at once.
        // Both store the asked key that WaitForPopUp polls before it goes on.
        permissions.locationAllow.OnClick.AddListener(panel.ClickedLocationAllow);
        permissions.locationLater.OnClick.AddListener(panel.ClickedLocationLater);
        permissions.cameraAllow.OnClick.AddListener(panel.ClickedCameraAllow);
        permissions.cameraLater.OnClick.AddListener(panel.ClickedCameraLater);
        panel.currentVersionPopup = current.root;
        // The indexes follow the order of the tuples passed to Popup: 0 is Later, 1 is Update.
        // Reordering the tuples swaps the actions without a compile error.
        current.buttons[0].OnClick.AddListener(panel.HideUpdatePopUp);
        current.buttons[1].OnClick.AddListener(panel.OpenApplicationStore);
        panel.minimumVersionPopup = minimum.root;
        // The forced update has just this button, and its handler leaves isWaitingForUpdatePopup
        // set, so WaitForPopUp never gets past this popup.
        minimum.buttons[0].OnClick.AddListener(panel.OpenApplicationStore);
        panel.projectLabel = project;
        panel.buildNumberLabel = build;

        foreach (var hidden in new[] { onBoarding.GameObject, retry.root, permissions.root, current.root, minimum.root })
            hidden.SetActive(false);
        // Starts the panel: its Awake takes the time from which the 3.5 s minimum is counted.
        root.SetActive(true);
        return panel;
    }

    /// <summary>A centred card over the dimmed backdrop with an icon, a title, a line and its buttons (outlined first, the main one last).</summary>
    public static (GameObject root, Button[] buttons) Popup(Transform parent, string name, string icon, string titleKey, string descriptionKey,
        params (string Name, string Key, bool Filled)[] buttons)
    {
        // The returned buttons keep the order of the buttons argument, and callers pick them by
        // index.
        var card = PopUpCardView.Build(name, parent, icon);
        var scrim = UiKit.Box("Scrim", card.Root.Transform.Find(UIPopUp.ContainerName)!, Palette.Scrim, takesTouches: true);
        // First sibling means drawn behind the card. Build later puts Ground first in the update
        // popups, which gives ground, scrim, card from back to front.
        scrim.Transform.SetAsFirstSibling();
        card.Line("Title", TypeScale.Section, FontStyle.Bold, Palette.Text).SetReference(UiKit.StringTable, titleKey);
        card.Line("Description", TypeScale.Body, FontStyle.Normal, Palette.TextMuted).SetReference(UiKit.StringTable, descriptionKey);
        var made = card.Buttons(buttons.Select(b => (b.Name, b.Filled)).ToArray());
        for (int i = 0; i < made.Length; i++) PopUpCardView.LabelOf(made[i]).SetReference(UiKit.StringTable, buttons[i].Key);
        return (card.Root, made);
    }

    /// <summary>
    /// Both prompts start hidden, because the panel shows just those whose asked key is missing.
    /// </summary>
    private static (GameObject root, Button locationAllow, Button locationLater, Button cameraAllow, Button cameraLater) PermissionScreen(Transform parent)
    {
        var root = UiKit.Node("PermissionPanel", parent);
        // InitializationPanel finds this box and the two prompts with Transform.Find on the root,
        // so they must stay its direct children under these constant names.
        UiKit.Box(InitializationPanel.BackdropChild, root.Transform, Palette.LightGround, takesTouches: true);
        var safe = UiKit.Node("SafeArea", root.Transform);
        safe.GameObject.AddComponent<SafeAreaInsets>();
        var title = UiKit.Label("Title", safe.Transform, "ui_permission_title", TypeScale.Title, Palette.Text, FontStyle.Bold, TextAnchor.MiddleCenter);
        // The offset and the height of 160 are repeated in the sum for top below; change them
        // together or the title runs into the location card.
        title.GetComponent<Text>()!.RectTransform.Band(1, 160, inset: Metrics.Margin, offset: 2 * Metrics.GapLarge);
        // The prompts are direct children, found by name, each at a fixed place so that answering one leaves the other still.
        float top = 2 * Metrics.GapLarge + 160 + Metrics.GapLarge + TopAllowance;
        // The cards hang from the root and not from SafeArea, so top includes the fixed
        // TopAllowance of 72 in place of the device's inset.
        var (location, locationLater, locationAllow) = Prompt(root.Transform, InitializationPanel.LocationChild, Icons.LocationOn,
            "ui_permission_location_title", "ui_permission_location_description", top);
        var (camera, cameraLater, cameraAllow) = Prompt(root.Transform, InitializationPanel.CameraChild, Icons.Camera,
            "ui_permission_camera_title", "ui_permission_camera_description", top + PromptHeight + Metrics.Gap);
        location.SetActive(false);
        camera.SetActive(false);
        // Allow comes before Later here, while Prompt returns Later first. Both are Buttons, so a
        // mix-up would compile and swap the answers.
        return (root.GameObject, locationAllow, locationLater, cameraAllow, cameraLater);
    }

    /// <summary>
    /// Lays out one card as three rows: head, description and buttons. The card's height is fixed,
    /// so the description has 600 less 120 for the head, TouchTarget for the buttons, two GapLarge
    /// of padding and two GapSmall of spacing; a longer text does not make the card grow.
    /// </summary>
    private static (GameObject card, Button later, Button allow) Prompt(Transform parent, string name, string icon, string titleKey,
        string descriptionKey, float top)
    {
        var card = UiKit.Box(name, parent, Palette.Surface, Metrics.CardRadius, takesTouches: true);
        card.RectTransform.Band(1, PromptHeight, inset: Metrics.Margin, offset: top);
        var body = card.GameObject.AddComponent<VerticalLayoutGroup>();
        body.Padding = new RectOffset((int)Metrics.GapLarge, (int)Metrics.GapLarge, (int)Metrics.GapLarge, (int)Metrics.GapLarge);
        body.Spacing = Metrics.GapSmall;
        body.ChildControlWidth = true;
        body.ChildControlHeight = true;
        body.ChildForceExpandWidth = true;
        // Spare height is not shared out among the rows, so the head and the buttons keep the
        // heights set below.
        body.ChildForceExpandHeight = false;
        var head = UiKit.Node("Head", card.Transform);
        head.Height(120);
        // A radius of 60 on a square of 120 makes the badge a circle.
        var badge = UiKit.Box("Badge", head.Transform, Palette.BrandSoft, 60);
        badge.RectTransform.At(new Vector2(0, 0.5f), new Vector2(120, 120));
        UiKit.Icon("Icon", badge.Transform, icon, 72, Palette.Brand);
        var title = UiKit.Label("Title", head.Transform, titleKey, TypeScale.Section, Palette.Text, FontStyle.Bold);
        // The left inset is the badge's 120 plus a gap, which keeps the title clear of it.
        title.GetComponent<Text>()!.RectTransform.Stretch(120 + Metrics.Gap, 0, 0, 0);
        var description = UiKit.Label("Description", card.Transform, descriptionKey, TypeScale.Body, Palette.TextMuted);
        var text = description.GetComponent<Text>()!;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.LineSpacing = 1.15f;
        var row = UiKit.HStack("Buttons", card.Transform, Metrics.GapSmall);
        row.Height(Metrics.TouchTarget);
        var later = UiKit.Button("Later", row.Transform, "ui_permission_later", filled: false);
        var allow = UiKit.Button("Allow", row.Transform, "ui_permission_allow", filled: true);
        return (card.GameObject, later, allow);
    }

    /// <summary>
    /// Both texts start empty; the panel's LateUpdate fills them, or hides them in production.
    /// </summary>
    private static (Text project, Text build) BuildLabel(Transform parent)
    {
        var root = UiKit.Node("BuildLabel", parent);
        // A canvas of its own with a higher order than the root's keeps the label visible over the
        // popups.
        UiKit.OwnCanvas(root.GameObject, UiLayers.Overlay, LabelSortingOrder);
        // One line in the gap under the screens' bottom buttons (the first screen's pages keep it free), so it never covers one.
        var safe = UiKit.Node("SafeArea", root.Transform);
        safe.GameObject.AddComponent<SafeAreaInsets>();
        var project = UiKit.Plain("Project", safe.Transform, string.Empty, TypeScale.Caption, Palette.Accent, FontStyle.Normal, TextAnchor.MiddleRight);
        var build = UiKit.Plain("BuildNumber", safe.Transform, string.Empty, TypeScale.Caption, Palette.Accent, FontStyle.Normal, TextAnchor.MiddleLeft);
        // The project id gets the left half, aligned right, and the build number the right half,
        // aligned left, so the two meet in the middle and read as one line.
        foreach (var (text, left, right) in new[] { (project, 0f, 0.5f), (build, 0.5f, 1f) })
        {
            var rect = text.RectTransform;
            rect.AnchorMin = new Vector2(left, 0);
            rect.AnchorMax = new Vector2(right, 0);
            rect.Pivot = new Vector2(0.5f, 0);
            rect.SizeDelta = new Vector2(-Metrics.GapSmall, LabelBand);
            // Each text is GapSmall narrower than its half and moves outwards by half of that, so
            // its outer edge stays flush and the gap in the middle is twice GapSmall. With a width
            // of 1000 and a gap of 10 the texts span 0 to 490 and 510 to 1000.
            rect.AnchoredPosition = new Vector2(left == 0 ? -Metrics.GapSmall / 2 : Metrics.GapSmall / 2, 0);
        }
        return (project, build);
    }
}
