using System.Collections;
using Kelvro.App.Core;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Photo;

/// <summary>
/// The AR scene's share-spot offer: when a spot fires it shows the first-time hint or the short popup with the texts of
/// the spot's kind and the take button; the capture hides the game interface for one frame, photographs the whole
/// screen with the screenshot overlay, and offers sharing and saving to the album "Kelvro". A close mark on the offer and
/// on the share card puts the whole offer away. Main thread only.
/// </summary>
public sealed class TakeShareableScreenshot : Behaviour
{
    public const string FileName = "sharedImg.png";

    public List<GameObject> gameUI = new();
    public List<GameObject> screenshotUI = new();
    public GameObject? firstTimeContainer;
    public GameObject? popupContainer;
    public GameObject? shareContainer;
    public Image? placeTheScreenshotObject;
    public Color savedNotificationColor = Palette.Success;
    public Sprite? savedNotificationIcon;
    public Button? takePhotoButton, sharePhotoButton, savePhotoButton;
    public List<Button> closeButtons = new();
    public List<GameObject> zebPointTexts = new();
    public List<GameObject> boxTexts = new();
    public Texture? ss;
    public string imageFilePath = string.Empty;

    protected override void Awake()
    {
        Rebind(takePhotoButton, TakeScreenshot);
        Rebind(sharePhotoButton, ShareScreenshot);
        Rebind(savePhotoButton, SaveScreenShot);
        foreach (var close in closeButtons) Rebind(close, CloseOffer);
        ShareTrigger.EnteredTheRange += ShowIcons;
    }

    protected override void OnDestroy() => ShareTrigger.EnteredTheRange -= ShowIcons;

    public void ShowIcons(ShareTrigger.ShareTriggerType type)
    {
        foreach (var text in zebPointTexts) text.SetActive(type == ShareTrigger.ShareTriggerType.ZebPoint);
        foreach (var text in boxTexts) text.SetActive(type == ShareTrigger.ShareTriggerType.Box);
        if (KApp.instance?.userManager is { } users) _ = users.GetShareableSnapshots(Offer);
        else Offer(false);
    }

    private void Offer(bool offeredBefore)
    {
        if (!IsAlive(this)) return;
        shareContainer?.SetActive(false);
        popupContainer?.SetActive(offeredBefore);
        firstTimeContainer?.SetActive(!offeredBefore);
        takePhotoButton?.GameObject.SetActive(true);
    }

    /// <summary>Puts the offer away: the hint, the popup, the take button and the share card; a capture under way is left to end.</summary>
    public void CloseOffer()
    {
        firstTimeContainer?.SetActive(false);
        popupContainer?.SetActive(false);
        takePhotoButton?.GameObject.SetActive(false);
        shareContainer?.SetActive(false);
    }

    public void TakeScreenshot()
    {
        StopAllCoroutines();
        StartCoroutine(Capture());
    }

    private IEnumerator Capture()
    {
        shareContainer?.SetActive(false);
        firstTimeContainer?.SetActive(false);
        popupContainer?.SetActive(false);
        takePhotoButton?.GameObject.SetActive(false);
        foreach (var ui in gameUI) ui.SetActive(false);
        foreach (var ui in screenshotUI) ui.SetActive(true);
        var screen = World.Current.Screen;
        var request = FrameCapture.For(World.Current).Request(0, 0, Math.Max(1, screen.Width), Math.Max(1, screen.Height));
        yield return WaitForEndOfFrame.Instance;

        ss = request.Texture;
        if (placeTheScreenshotObject is not null) placeTheScreenshotObject.Sprite = Sprite.FromTexture(ss);
        imageFilePath = Path.Combine(World.Current.App.TemporaryCachePath, FileName);
        PhotoGallery.WritePng(ss, imageFilePath);
        yield return WaitForEndOfFrame.Instance;

        foreach (var ui in gameUI) ui.SetActive(true);
        foreach (var ui in screenshotUI) ui.SetActive(false);
        shareContainer?.SetActive(true);
    }

    public void ShareScreenshot()
    {
        if (imageFilePath.Length > 0) PhotoGallery.Share(imageFilePath);
        shareContainer?.SetActive(false);
        takePhotoButton?.GameObject.SetActive(false);
    }

    /// <summary>Saves the capture to the album "Kelvro"; the "saved" toast shows only when the gallery kept it.</summary>
    public void SaveScreenShot()
    {
        bool saved = ss is not null && PhotoGallery.Save(ss, PhotoGallery.KelvroAlbum).Saved;
        shareContainer?.SetActive(false);
        if (saved) Notifications.instance?.OpenNotification("Saved", "photo_saved", savedNotificationColor, savedNotificationIcon);
        else Log.Warning("The share-spot picture was not saved.");
    }

    private static void Rebind(Button? button, Action action)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }
}
