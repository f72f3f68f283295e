/*
 * Assembles the event scene in code and wires its parts together by assigning controller fields.
 * Build makes the world objects first, keeps hold of the collecting and portal controllers, and
 * passes both to BuildHeadsUp, which creates the interface and links it to them. BuildCounters and
 * BuildFooter fill two regions of that interface, using Cell and FooterToggle for their repeated
 * pieces. The class keeps no state between calls: its static fields are constants and colours, and
 * what is built lives in the created objects. The horizontal arithmetic assumes a canvas 1080
 * units wide.
 */
using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Events;
using Kelvro.App.Portals;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;
using Kelvro.Engine.UI.Text;
using Kelvro.Platform.AR;

namespace Kelvro.App.Scenes;

/// <summary>
/// Builds the AR event scene: the AR rig whose camera is tagged "MainCamera" (the tokens' trigger) with the compass and
/// the arrow in front of it, the location poller, the token container, the walk-through portal, the collecting
/// controller, and the heads-up layer: header box, counters, back button and the bottom sheet, with the connectivity check
/// and the clock and address guard over it.
/// </summary>
public static class EventSceneBuilder
{
    /// <summary>
    /// Taken from the event gate's constant, so the scene name has one definition and the two
    /// cannot drift apart.
    /// </summary>
    public const string SceneName = KEventGate.EventSceneName;
    /// <summary>
    /// How near the tagged camera must come to a token's centre to set off its trigger, in the
    /// token's local units.
    /// </summary>
    public const float TokenTriggerRadius = 0.6f;

    private static readonly Color Violet = Color.FromHex("#8E5BD6");
    private static readonly Color ArrowGold = Color.FromHex("#E8B04A");
    /// <summary>
    /// The tokens' violet with an alpha of CC, 204 of 255 or 0.8. Change it together with Violet to
    /// keep ring and tokens in one hue.
    /// </summary>
    private static readonly Color PortalViolet = Color.FromHex("#8E5BD6CC");
    private static readonly Color HeaderPanel = Color.FromHex("#101C2ACC");

    /// <summary>
    /// The rig comes first because the compass, the arrow and the arrow's controller need its
    /// camera. The heads-up layer comes last because it writes into the collecting controller and
    /// links the portal, so both must exist by then.
    /// </summary>
    public static void Build(Scene scene)
    {
        var (_, _, camera) = ArRig.Build(CollectibleTokenListener.CameraTag);
        new GameObject("Compass", camera.Transform).AddComponent<TesselCompassManagerAuto>();
        var sun = new GameObject("Directional Light").AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(50, 200, 0);
        new GameObject("ARServices").AddComponent<LocationPollingAuto>();

        var arrow = new GameObject("KEventArrowController").AddComponent<KEventArrowController>();
        arrow.player = camera;
        arrow._targetArrowObject = Arrow(camera.Transform);

        var portal = new GameObject("KEventTimePortal").AddComponent<KEventTimePortal>();
        portal._portalGO = ARSceneBuilder.PortalRing("EventPortalGO", portal.Transform, PortalViolet);
        // Hides the ring alone. The controller sits on the parent object, which stays active, so
        // the ring can be switched on later through _portalGO.
        portal._portalGO.SetActive(false);

        var collecting = new GameObject("KEventCollectibleController").AddComponent<KEventCollectibleController>();
        collecting.planeBase = new GameObject("PlaneBase").Transform;
        collecting.tokenTemplate = TokenTemplate();

        BuildHeadsUp(collecting, portal);
    }

    /// <summary>
    /// Returns the root of the arrow. Shaft and head are its children, so turning the root turns
    /// the whole shape, and the three parts share one material.
    /// </summary>
    private static GameObject Arrow(Transform camera)
    {
        var arrow = new GameObject("TargetArrow", camera);
        // The position is local to the camera, so the arrow keeps its place in the view as the
        // device moves: centred, 0.35 down and 1.4 ahead.
        arrow.Transform.LocalPosition = new Vector3(0, -0.35f, 1.4f);
        var material = Material.FromColor(ArrowGold);
        var shaft = new GameObject("Shaft", arrow.Transform);
        shaft.AddComponent<MeshRenderer>().SetPrimitive(PrimitiveType.Cube).Material = material;
        shaft.Transform.LocalScale = new Vector3(0.06f, 0.03f, 0.3f);
        // Two mirrored bars make the arrowhead: side -1 gives x -0.06 with a yaw of 40 degrees,
        // side 1 gives x 0.06 with -40. Their front ends lean in towards the centre line, near the
        // +z end of the shaft.
        foreach (var side in new[] { -1f, 1f })
        {
            var head = new GameObject("Head", arrow.Transform);
            head.AddComponent<MeshRenderer>().SetPrimitive(PrimitiveType.Cube).Material = material;
            head.Transform.LocalPosition = new Vector3(side * 0.06f, 0, 0.12f);
            head.Transform.LocalRotation = Rotation.Euler(0, side * -40, 0);
            head.Transform.LocalScale = new Vector3(0.05f, 0.03f, 0.2f);
        }
        return arrow;
    }

    /// <summary>
    /// Wraps the steps that furnish a token in a callback that receives the token's root object.
    /// Collider and listener share that root, while the mesh goes on a child.
    /// </summary>
    private static Template TokenTemplate() => Template.Of("EventToken", token =>
    {
        var trigger = token.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = TokenTriggerRadius;
        token.AddComponent<CollectibleTokenListener>();
        var visual = new GameObject("Visual", token.Transform);
        visual.AddComponent<MeshRenderer>().SetPrimitive(PrimitiveType.Sphere).Material = Material.FromColor(Violet);
        // The scale is set on the child only, so resizing the visible sphere leaves the trigger
        // radius on the root as it is.
        visual.Transform.LocalScale = new Vector3(0.35f);
    });

    /// <summary>
    /// Nests canvas, hub and safe area. Buttons, counters, header and footer go under the safe
    /// area; the sheets hang directly from the hub, so the insets do not confine them.
    /// </summary>
    private static void BuildHeadsUp(KEventCollectibleController collecting, KEventTimePortal portal)
    {
        UiLayers.Define(World.Current);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var safeAreaColours = new GameObject("SafeAreaController");
        safeAreaColours.AddComponent<TesselSafeAreaController>();
        safeAreaColours.AddComponent<SafeAreaHandler>();
        var canvasObject = new GameObject("EventCanvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<CanvasScalerAdjuster>();
        var hub = UiKit.Node("UIController", canvasObject.Transform).GameObject;
        var safeArea = UiKit.Node("SafeArea", hub.Transform);
        safeArea.GameObject.AddComponent<SafeAreaInsets>();
        var top = safeArea.Transform;

        var back = UiKit.Box("BackButton", top, Palette.DarkGround.WithAlpha(0.8f), Metrics.TouchTarget / 2, takesTouches: true);
        // Anchor and pivot are both the top-left corner, so the offset runs from corner to corner:
        // positive x moves right, negative y moves down. The corner radius of half the touch
        // target makes the square box a circle.
        back.RectTransform.At(new Vector2(0, 1), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget), new Vector2(Metrics.Margin, -Metrics.GapSmall), new Vector2(0, 1));
        var backButton = back.GameObject.AddComponent<Button>();
        backButton.TargetGraphic = back;
        UiKit.Icon("Icon", back.Transform, Icons.Back, Metrics.IconSize, Palette.TextOnDark);

        var profile = UiKit.Box("ProfileButton", top, Palette.DarkGround.WithAlpha(0.8f), Metrics.TouchTarget / 2);
        profile.RectTransform.At(new Vector2(1, 1), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget), new Vector2(-Metrics.Margin, -Metrics.GapSmall), new Vector2(1, 1));
        UiKit.Icon("Icon", profile.Transform, Icons.AccountCircle, Metrics.IconSize, Palette.TextOnDark);

        BuildCounters(collecting, top);

        var header = UiKit.Box("InfoBox", top, HeaderPanel, 24);
        // Both anchors lie on the top edge, so the width comes from the parent and the height from
        // SizeDelta: 0.05 to 0.95 of a 1080-wide parent is 972, by 240 hanging down from the
        // pivot. A SizeDelta.X other than 0 would be added to that width.
        header.RectTransform.AnchorMin = new Vector2(0.05f, 1f);
        header.RectTransform.AnchorMax = new Vector2(0.95f, 1f);
        header.RectTransform.Pivot = new Vector2(0.5f, 1f);
        header.RectTransform.SizeDelta = new Vector2(0, 240);
        header.RectTransform.AnchoredPosition = new Vector2(0, -BelowCounters);
        var headerText = UiKit.Label("Header", header.Transform, KEventInfoBox.FindPortalKey, TypeScale.Section, Palette.TextOnDark, FontStyle.Bold);
        // The two texts divide the 240 units at 130 from the top: the header leaves 110 free below
        // it (240 - 110 = 130), and the description starts 130 down and ends 20 above the edge.
        // Change these insets together with the box height.
        headerText.GetComponent<Text>()!.RectTransform.Stretch(Metrics.Gap, 110, Metrics.Gap, 10);
        headerText.GetComponent<Text>()!.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var description = UiKit.Label("Description", header.Transform, string.Empty, TypeScale.Body, Palette.TextOnDark);
        description.GetComponent<Text>()!.RectTransform.Stretch(Metrics.Gap, 20, Metrics.Gap, 130);
        description.GetComponent<Text>()!.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Switched off separately from its box: activating the box alone shows just the header,
        // and the description must be activated as well.
        description.GameObject.SetActive(false);
        header.GameObject.SetActive(false);

        var found = UiKit.Button("FoundPortalInfoBox", top, "ui_event_ar_found_portal", filled: true);
        // Lies over the same region as the header box, 20 units lower. Both start hidden, and both
        // are handed to KEventInfoBox below.
        found.GetComponent<RectTransform>()!.At(new Vector2(0.5f, 1f), new Vector2(560, Metrics.TouchTarget), new Vector2(0, -BelowCounters - 20), new Vector2(0.5f, 1f));
        found.GameObject.SetActive(false);
        var foundButton = UiKit.Box("FoundPortalButton", top, Palette.DarkGround.WithAlpha(0.8f), Metrics.TouchTarget / 2, takesTouches: true);
        // The same corner, size and offset as the profile button, so the two would cover each
        // other exactly if both were active. KEventInfoBox receives both objects.
        foundButton.RectTransform.At(new Vector2(1, 1), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget), new Vector2(-Metrics.Margin, -Metrics.GapSmall), new Vector2(1, 1));
        foundButton.GameObject.AddComponent<Button>().TargetGraphic = foundButton;
        UiKit.Icon("Icon", foundButton.Transform, Icons.Explore, Metrics.IconSize, Palette.TextOnDark);
        foundButton.GameObject.SetActive(false);

        var sheet = SwipeSheetView.Build<KEventARSwipeUpController>("KEventARSwipeUp", UiKit.Node("Sheets", hub.Transform).Transform);
        // The cast gets back the type named in the Build call above; the two must be changed
        // together or the cast fails.
        var swipe = (KEventARSwipeUpController)sheet.Controller;
        var badge = UiKit.Node("ImageRow", sheet.Content).Height(200);
        // The radius of 80 is half the 160 side, so the badge is a circle. Centred in its 200-high
        // row, it leaves 20 above and below.
        var image = UiKit.Box("Image", badge.Transform, Violet, 80);
        image.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(160, 160));
        swipe.swipeIcon = UiKit.Icon("Icon", image.Transform, Icons.Token, 96, Palette.TextOnDark);
        swipe.swipeImage = image;
        // Header, description and button caption start empty; the swipe controller holds the
        // references through which they are filled.
        swipe.swipeHeaderText = UiKit.Label("Header", sheet.Content, string.Empty, TypeScale.Section, Palette.Text, FontStyle.Bold, TextAnchor.MiddleCenter);
        swipe.swipeDescriptionText = UiKit.Label("Description", sheet.Content, string.Empty, TypeScale.Body, Palette.TextMuted, alignment: TextAnchor.MiddleCenter);
        var descriptionText = swipe.swipeDescriptionText.GetComponent<Text>()!;
        descriptionText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        descriptionText.LineSpacing = 1.15f;
        var button = UiKit.Button("Button", sheet.Content, string.Empty, filled: true);
        button.Height(Metrics.TouchTarget);
        swipe.swipeButton = button;
        // Relies on the button's caption being a child named "Text". Under another name, Find
        // would have no object to return and the build would stop here.
        swipe.swipeButtonText = button.Transform.Find("Text")!.GameObject.GetComponent<LocalizedText>();

        // The AR controller, the swipe controller and the info box refer to one another, so no
        // creation order could supply each reference up front. They are assigned as soon as both
        // ends exist.
        var glue = hub.AddComponent<KEventARController>();
        glue._kEventTimePortal = portal;
        glue.kEventARSwipeUpController = swipe;
        swipe.kEventARController = glue;
        // Connected here and not where the button is made, because the controller that owns
        // ClickedBack has only now been created.
        backButton.OnClick.AddListener(glue.ClickedBack);

        var box = hub.AddComponent<KEventInfoBox>();
        box.infoBox = header.GameObject;
        box.textHeader = headerText;
        box.textDescription = description;
        box.foundPortalInfoBox = found.GameObject;
        box.foundPortalButton = foundButton.GameObject;
        box.profileButton = profile.GameObject;
        box.kEventARSwipeUpController = swipe;
        swipe.kEventInfoBox = box;

        // The debug label: yellow, size 32, middle-left, in the rectangle x 50, half the screen's height, 500 × 100 (phone
        // pixels, one of which is 2.4 reference units on the 450-wide window).
        const float Px = 1080f / 450f;
        // With Px at 2.4 the text size becomes 76.8, the rectangle 1200 × 240 and the left offset
        // 120. The pivot is the top-left corner, so the label hangs down from the middle of the
        // screen's height.
        var label = UiKit.Plain("DebugLabel", hub.Transform, string.Empty, 32 * Px, new Color(1f, 0.92f, 0.016f), FontStyle.Normal, TextAnchor.MiddleLeft);
        label.RectTransform.At(new Vector2(0, 0.5f), new Vector2(500, 100) * Px, new Vector2(50 * Px, 0), new Vector2(0, 1));
        // Disables the text component and leaves its object active, so setting Enabled on
        // debugLabel is enough to show it.
        label.Enabled = false;
        collecting.debugLabel = label;
        // Passes the transform that holds the swipe sheet's controller, so the footer's two sheets
        // are built beside it.
        BuildFooter(top, sheet.Controller.Transform.Parent!);
        // Finds carry the guard's address, and the clock is watched while collecting.
        GuardsView.Build(canvasObject.Transform);
    }

    /// <summary>
    /// Used both to size the two bands and to work out BelowCounters, so a change of height moves
    /// the header boxes along with it. Together they take 348 units, before the gaps.
    /// </summary>
    private const float CountersHeight = 168, EventCountersHeight = 180;

    /// <summary>Where the header boxes start, below both counter bands.</summary>
    private const float BelowCounters = Metrics.GapSmall + CountersHeight + Metrics.GapSmall / 2 + EventCountersHeight + Metrics.GapSmall;

    /// <summary>
    /// The counters: between the back and profile buttons the participant's remaining allowance over the total, the hours
    /// left today and a bar of the share still left with collected over total; below, across the screen, what was
    /// collected today, the tokens left in the whole event and the days it has left.
    /// </summary>
    private static void BuildCounters(KEventCollectibleController collecting, Transform top)
    {
        var counters = UiKit.Box("Counters", top, Palette.DarkGround.WithAlpha(0.8f), 54);
        // What is left of 1080 after taking off, on each side, the margin, a round button and half
        // a small gap. The centred box therefore clears the back and profile buttons equally.
        float width = 1080 - 2 * (Metrics.Margin + Metrics.TouchTarget + Metrics.GapSmall / 2);
        counters.RectTransform.At(new Vector2(0.5f, 1), new Vector2(width, CountersHeight), new Vector2(0, -Metrics.GapSmall), new Vector2(0.5f, 1));
        UiKit.Icon("Icon", counters.Transform, Icons.Token, 60, Palette.Accent).RectTransform
            .At(new Vector2(0, 1), new Vector2(60, 60), new Vector2(Metrics.Gap, -22), new Vector2(0, 1));
        var remainingTop = UiKit.Plain("Remaining", counters.Transform, "–", TypeScale.Body, Palette.TextOnDark, FontStyle.Bold, TextAnchor.MiddleLeft);
        // The 72 is the icon's width of 60 plus 12 of space, so the figure starts just right of
        // the icon.
        remainingTop.RectTransform.FromTopLeft(Metrics.Gap + 72, 12, 260, 84);
        var hours = UiKit.Label("RemainingHour", counters.Transform, "ui_event_ar_remaining_hour", TypeScale.Caption, Palette.TextOnDark, alignment: TextAnchor.MiddleRight);
        hours.GetComponent<Text>()!.RectTransform.Columns(0.45f, 1);
        hours.GetComponent<Text>()!.RectTransform.OffsetMax = new Vector2(-Metrics.Gap, -12);
        // Measured from the bottom edge: 168 - 96 = 72. With 12 taken off the top, the label runs
        // from 12 to 96 below the upper edge, the same band as the remaining figure on its left.
        hours.GetComponent<Text>()!.RectTransform.OffsetMin = new Vector2(0, CountersHeight - 96);

        var track = UiKit.Box("RemainingBar", counters.Transform, Palette.TextOnDark.WithAlpha(0.25f), 9);
        // The 150 reserves room for the 140-wide figure at the right and leaves 10 between them.
        // Both are centred 39 above the bottom: 30 + 18 / 2 for the bar, 9 + 60 / 2 for the
        // figure.
        track.RectTransform.At(new Vector2(0, 0), new Vector2(width - 2 * Metrics.Gap - 150, 18), new Vector2(Metrics.Gap, 30), new Vector2(0, 0));
        var fill = UiKit.Box("Fill", track.Transform, Palette.Accent, 9);
        // The share is shown by FillAmount, from 0 to 1, and not by resizing the image. It starts
        // at 0, so the bar is empty until the controller sets it.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var remainingBottom = UiKit.Plain("RemainingBottom", counters.Transform, string.Empty, TypeScale.Caption, Palette.TextOnDark, alignment: TextAnchor.MiddleRight);
        remainingBottom.RectTransform.At(new Vector2(1, 0), new Vector2(140, 60), new Vector2(-Metrics.Gap, 9), new Vector2(1, 0));

        var band = UiKit.Box("EventCounters", top, Palette.DarkGround.WithAlpha(0.8f), Metrics.CardRadius);
        // Starts half a small gap under the first band. The offset repeats the leading terms of
        // BelowCounters, so the two expressions must stay in step.
        band.RectTransform.Band(1, EventCountersHeight, Metrics.Margin, Metrics.GapSmall + CountersHeight + Metrics.GapSmall / 2);
        // The float divisor matters: 1 / 3 in integers would be 0 and the cell would have no
        // width.
        var today = Cell(band.Transform, "Today", 0, 1 / 3f, "ui_event_status_today");
        var eventRemaining = Cell(band.Transform, "EventRemaining", 1 / 3f, 2 / 3f, "ui_event_status_remaining");
        var days = UiKit.Label("RemainingDate", band.Transform, "ui_event_ar_remaining_days", TypeScale.Caption, Palette.TextOnDark, FontStyle.Bold, TextAnchor.MiddleCenter);
        var daysText = days.GetComponent<Text>()!;
        // The last third is a single wrapped text instead of a figure over a caption, so it fills
        // its column. OffsetMax is negative because it counts inwards from the right and top
        // edges.
        daysText.RectTransform.Columns(2 / 3f, 1);
        daysText.RectTransform.OffsetMin = new Vector2(Metrics.GapSmall / 2, Metrics.GapSmall / 2);
        daysText.RectTransform.OffsetMax = new Vector2(-Metrics.GapSmall / 2, -Metrics.GapSmall / 2);
        daysText.HorizontalOverflow = HorizontalWrapMode.Wrap;

        collecting.textRemainingTop = remainingTop;
        collecting.textRemainingHour = hours;
        collecting.imageRemaining = fill;
        collecting.textRemainingBottom = remainingBottom;
        collecting.textCurrent = today;
        collecting.eventRemainingZeb = eventRemaining;
        collecting.eventRemainingDate = days;
    }

    /// <summary>One cell of the event band: a figure over its caption, in the horizontal slice [left, right].</summary>
    private static Text Cell(Transform band, string name, float left, float right, string caption)
    {
        var cell = UiKit.Node(name + "Cell", band);
        cell.Columns(left, right);
        var value = UiKit.Plain(name, cell.Transform, string.Empty, TypeScale.Body, Palette.Accent, FontStyle.Bold, TextAnchor.MiddleCenter);
        // The figure occupies 12 to 72 below the top, and the caption begins at 76, so a taller
        // figure needs a larger top inset for the caption below.
        value.RectTransform.Band(1, 60, Metrics.GapSmall / 2, 12);
        var label = UiKit.Label(name + "Caption", cell.Transform, caption, TypeScale.Caption, Palette.TextOnDark, alignment: TextAnchor.UpperCenter);
        var text = label.GetComponent<Text>()!;
        text.RectTransform.Stretch(Metrics.GapSmall / 2, 8, Metrics.GapSmall / 2, 76);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Only the figure is returned, since the caption keeps its fixed key and the caller has
        // nothing to update in it.
        return value;
    }

    /// <summary>The footer's two toggles and their sheets: the leaderboard and the event status.</summary>
    private static void BuildFooter(Transform safeArea, Transform sheets)
    {
        var footer = UiKit.Box("Footer", safeArea, Palette.Surface);
        footer.RectTransform.Band(0, Metrics.BottomBarHeight);
        // Makes the bar itself catch touches, so a tap that misses both toggles does not fall
        // through to what lies behind.
        footer.RaycastTarget = true;
        var row = UiKit.HStack("Buttons", footer.Transform, 0);
        var group = row.GameObject.AddComponent<ToggleGroup>();
        // The group lets at most one toggle be on, so choosing one releases the other. Switching
        // off must be allowed because both are off while no sheet is open.
        group.AllowSwitchOff = true;
        var leaderboard = FooterToggle(row.Transform, "Button_Leaderboard", Icons.Trophy, "ui_event_ar_footer_leaderboard", group);
        var status = FooterToggle(row.Transform, "Button_EventStatus", Icons.Info, "ui_event_ar_footer_status", group);

        var board = LeaderboardSheetView.Build("LeaderboardSheet", sheets);
        // The base controller is enough for this sheet: what is particular to the event is held by
        // the EventStatusContent added to its content object.
        var statusSheet = SwipeSheetView.Build<BaseSwipeUpController>("EventStatusSheet", sheets);
        var content = statusSheet.Content.GameObject.AddComponent<EventStatusContent>();
        UiKit.Label("Title", statusSheet.Content, "ui_event_status_title", TypeScale.Section, Palette.Text, FontStyle.Bold).GetComponent<Text>()!.Height(80);
        // The titles around the values have fixed keys. The three values start empty and are kept
        // in fields of EventStatusContent so that they can be filled later.
        content.eventName = UiKit.Plain("EventName", statusSheet.Content, string.Empty, TypeScale.Body, Palette.TextMuted).Height(60);
        UiKit.Label("RemainingTitle", statusSheet.Content, "ui_event_status_remaining", TypeScale.Caption, Palette.TextMuted).GetComponent<Text>()!.Height(50);
        content.remaining = UiKit.Plain("Remaining", statusSheet.Content, string.Empty, TypeScale.Title, Palette.Brand, FontStyle.Bold).Height(90);
        UiKit.Label("TodayTitle", statusSheet.Content, "ui_event_status_today", TypeScale.Caption, Palette.TextMuted).GetComponent<Text>()!.Height(50);
        content.today = UiKit.Plain("Today", statusSheet.Content, string.Empty, TypeScale.Title, Palette.Brand, FontStyle.Bold).Height(90);

        // The footer binds its toggles when it is enabled: it wakes with its references set.
        footer.GameObject.SetActive(false);
        var bar = footer.GameObject.AddComponent<BottomBarEventARController>();
        bar.buttonLeaderboard = leaderboard.GameObject;
        bar.buttonEventStatus = status.GameObject;
        bar.leaderboardSwipeUp = board;
        bar.eventStatusSwipeUp = statusSheet.Controller;
        // Any further reference the bar needs when it is enabled has to be assigned above this
        // line.
        footer.GameObject.SetActive(true);
        // A closed sheet lets its toggle go, so the next tap opens it again.
        board.closeScrollEvents.AddListener(() => leaderboard.SetIsOnWithoutNotify(false));
        // Clearing the toggle without notifying keeps its change listeners from running, so
        // closing a sheet does not come back to the footer as another tap.
        statusSheet.Controller.closeScrollEvents.AddListener(() => status.SetIsOnWithoutNotify(false));
    }

    private static Toggle FooterToggle(Transform parent, string name, string glyph, string key, ToggleGroup group)
    {
        // The box is both the touch surface and the toggle's target graphic, so the whole face
        // responds and not just the icon.
        var face = UiKit.Box(name, parent, Palette.Surface, takesTouches: true);
        var toggle = face.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = face;
        // Icon and caption are placed symmetrically: the icon hangs 28 below the top edge, the
        // 60-high caption stands 28 above the bottom.
        UiKit.Icon("Icon", face.Transform, glyph, Metrics.IconSize, Palette.Brand).RectTransform
            .At(new Vector2(0.5f, 1), new Vector2(Metrics.IconSize, Metrics.IconSize), new Vector2(0, -28), new Vector2(0.5f, 1));
        UiKit.Label("Text", face.Transform, key, TypeScale.Caption, Palette.Brand, FontStyle.Bold, TextAnchor.MiddleCenter)
            .GetComponent<Text>()!.RectTransform.Band(0, 60, 0, 28);
        toggle.Group = group;
        return toggle;
    }
}
