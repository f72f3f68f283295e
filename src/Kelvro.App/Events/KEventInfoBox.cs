/*
 * Shows one of two boxes in the event scene, a message box or a portal-found box, and sets the
 * texts and buttons that go with them. Once the surviving copy has started, static events of the
 * arrow and collectible controllers drive it, the sheet's open and close events swap the boxes,
 * and other code calls the message methods directly through the static instance. Nearly all
 * changes go through SetBoxes, so the box shown is whatever the latest event or call asked for.
 */
using Kelvro.App.Core.Services;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Events;

/// <summary>
/// The header box of the event scene: the distance prompt while guiding, the portal-found box while the portal sheet is
/// closed, and the collecting messages. The first copy that wakes is the instance; a later copy destroys its object.
/// </summary>
public sealed class KEventInfoBox : Behaviour
{
    public const string FindPortalKey = "ui_event_ar_infobox_find_portal";
    public const string CollectWithMeterKey = "ui_event_ar_infobox_collect_with_meter";
    public const string CollectZebKey = "ui_event_ar_infobox_collect_zeb";
    public const string CollectedKey = "ui_event_ar_infobox_collected_zeb";
    public const string TakenKey = "ui_event_ar_infobox_zeb_taken";
    public const string FindFailedKey = "ui_event_ar_infobox_find_failed";
    public const string TokensFailedKey = "ui_event_ar_infobox_tokens_failed";

    /// <summary>
    /// Thread-static, so the instance is visible only on the thread that ran Awake; on another
    /// thread the property answers null.
    /// </summary>
    [ThreadStatic] private static KEventInfoBox? _instance;

    public static KEventInfoBox? instance => IsAlive(_instance) ? _instance : null;

    public GameObject? infoBox;
    public LocalizedText? textHeader;
    public LocalizedText? textDescription;
    public GameObject? foundPortalInfoBox;
    public GameObject? foundPortalButton;
    public GameObject? profileButton;
    public KEventARSwipeUpController? kEventARSwipeUpController;
    public KLocation? currentKLocation;

    protected override void Awake()
    {
        if (IsAlive(_instance) && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void Start()
    {
        // A rejected copy must not subscribe, or each event would be handled twice; OnDestroy
        // repeats the test so that only the subscriber unsubscribes.
        if (_instance != this) return;
        KEventArrowController.KLocationDistanceChaged += OnKLocationDistanceChanged;
        KEventArrowController.KLocationChanged += OnKLocationChanged;
        KEventCollectibleController.CollectStart += CollectStart;
        KEventCollectibleController.CollectEnd += CollectEnd;
        ShowFoundPortalInfoBox();
    }

    protected override void OnDestroy()
    {
        // The static events would otherwise keep calling this destroyed object. The field is not
        // cleared, because the IsAlive test makes a destroyed instance read as null and lets a
        // later copy take over in Awake.
        if (_instance != this) return;
        KEventArrowController.KLocationDistanceChaged -= OnKLocationDistanceChanged;
        KEventArrowController.KLocationChanged -= OnKLocationChanged;
        KEventCollectibleController.CollectStart -= CollectStart;
        KEventCollectibleController.CollectEnd -= CollectEnd;
    }

    /// <summary>
    /// Does nothing unless both the portal box and the sheet are set. Each call adds another pair
    /// of handlers to the sheet, while the buttons are cleared first and keep a single one.
    /// </summary>
    public void ShowFoundPortalInfoBox()
    {
        if (foundPortalInfoBox is null || kEventARSwipeUpController is null) return;
        var sheet = kEventARSwipeUpController;
        sheet.closeScrollEvents.AddListener(() => SetBoxes(message: false, found: true));
        sheet.showScrollEvents.AddListener(() => SetBoxes(message: true, found: false));
        foreach (var control in new[] { foundPortalInfoBox, foundPortalButton })
        {
            if (control?.GetComponent<Button>() is not { } button) continue;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(sheet.ShowScroll);
        }
    }

    /// <summary>
    /// The two buttons change only when found is true; with false they keep their state, which is
    /// why CollectStart and CollectEnd set them themselves.
    /// </summary>
    private void SetBoxes(bool message, bool found)
    {
        infoBox?.SetActive(message);
        foundPortalInfoBox?.SetActive(found);
        if (found)
        {
            profileButton?.SetActive(false);
            foundPortalButton?.SetActive(true);
        }
    }

    public void OnKLocationDistanceChanged(float distance)
    {
        SetBoxes(message: true, found: false);
        textHeader?.SetReference(LocalizationUtility.DefaultDatabaseReference, FindPortalKey);
        if (textDescription is null) return;
        textDescription.GameObject.SetActive(true);
        textDescription.SetReference(LocalizationUtility.DefaultDatabaseReference, CollectWithMeterKey);
        // The cast drops the fraction, so 12.9 is shown as 12 and anything below 1 as 0.
        LocalizationUtility.UpdateIntValueReference(textDescription, "counter", (int)distance);
    }

    public void OnKLocationChanged(KLocation location) => currentKLocation = location;

    public void CreatePortal() => SetBoxes(message: true, found: false);

    public void ShowHeaderMessage(string headerKey)
    {
        SetBoxes(message: true, found: false);
        textHeader?.SetReference(LocalizationUtility.DefaultDatabaseReference, headerKey);
        textDescription?.GameObject.SetActive(false);
    }

    public void ShowHeaderDescriptionMessage(string headerKey, string descriptionKey)
    {
        // Must come first, since it hides the description that the lines below switch on again.
        ShowHeaderMessage(headerKey);
        if (textDescription is null) return;
        textDescription.GameObject.SetActive(true);
        textDescription.SetReference(LocalizationUtility.DefaultDatabaseReference, descriptionKey);
    }

    public void CollectStart()
    {
        ShowHeaderMessage(CollectZebKey);
        profileButton?.SetActive(true);
        foundPortalButton?.SetActive(false);
    }

    /// <summary>
    /// Leaves neither box visible until the next message, distance change or sheet event.
    /// </summary>
    public void CollectEnd()
    {
        infoBox?.SetActive(false);
        foundPortalInfoBox?.SetActive(false);
        profileButton?.SetActive(true);
        foundPortalButton?.SetActive(false);
    }
}
