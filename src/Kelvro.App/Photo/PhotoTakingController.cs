/*
 * Runs one photo session around a placed character. Start lays out the frame, turns plane
 * detection on and loads the model; OnCharacterLoaded then shows the scan page, and the first
 * OnCharacterPlaced swaps it for the controls. TakePhoto runs a coroutine that clears the
 * interface, requests a capture before the frame ends, and leaves the result in screenShot and
 * imageFilePath, which SaveImage and ShareImage read. ClosePhoto returns to the controls for
 * another shot. Most references may be null, and the methods then skip the step that needs them.
 */
using System.Collections;
using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.App.Portals;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Animation;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Content;

namespace Kelvro.App.Photo;

/// <summary>
/// The photo scene's controller: the square frame over the camera view, the chosen character's model loaded from its
/// content key, the pages (loading, scanning, placed, capturing, photo shown), the turn, scale and reset controls, the
/// capture of the frame at the end of a frame, and the photo popup with share and save. One per scene. Main thread only.
/// </summary>
public sealed class PhotoTakingController : Behaviour
{
    public const string PhotoFileName = "pictavo_shared_img.png";
    public const string PopUpOpen = "PopUp_Open";
    public const string PopUpClose = "PopUp_Close";
    public const string ToastTextShow = "ToastText_Show";
    public const float TurnStep = 5f;

    // One world per thread (the engine's rule), so one controller per thread.
    [ThreadStatic] private static PhotoTakingController? _instance;

    public ARPlaneDetectionController? arPlaneDetectionController;
    public RectTransform? canvas;
    public RectTransform? photoFrameArea;
    public RectTransform? headerBg;
    public RectTransform? footerBg;
    public GameObject? headerContainer;
    public GameObject? characterLoading;
    public GameObject? groundScan;
    public GameObject? photoPopup;
    public GameObject? characterControls;
    public GameObject? photoFrameInfo;
    public Image? cameraImage;
    public Transform? characterParent;
    public Transform? arCameraTransform;
    public ClipPlayer? toastTextAnimation;
    public LocalizedText? characterNameLabel;
    public LocalizedText? frameNameLabel;
    public LocalizedText? photoTimePeriod;
    /// <summary>
    /// Null until the first capture finishes; SaveImage does nothing before that.
    /// </summary>
    public Texture? screenShot;
    public ClipPlayer? photoAnimation;
    /// <summary>
    /// Empty until the first capture, which is how ShareImage knows there is nothing to share.
    /// </summary>
    public string imageFilePath = string.Empty;
    /// <summary>
    /// Cleared by each completed load and set by the first placement after it, so later placements
    /// move the model without resetting the pages.
    /// </summary>
    public bool isCharacterPlaced;

    /// <summary>Loads a character's model; the world's package loader unless a test gives another.</summary>
    internal Func<string, Transform?, Task<PackageInstance>> instantiate = (key, parent) => LoadArtifactAuto.WorldPackageLoader().InstantiateAsync(key, parent);

    /// <summary>
    /// The liveness test keeps a destroyed controller from being handed out while the field still
    /// refers to it.
    /// </summary>
    public static PhotoTakingController? instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        // The first live controller keeps the slot; a later one replaces it only when the earlier
        // is no longer alive.
        if (instance is null) _instance = this;
        // Used only when nothing has assigned the player yet; the clip player is expected on the
        // popup's own object.
        photoAnimation ??= photoPopup?.GetComponent<ClipPlayer>();
    }

    protected override void Start()
    {
        SetPhotoFrameAreaSize();
        // Detection starts before the model is loaded, so scanning does not wait for the download.
        arPlaneDetectionController?.SetPlaneDetectionActive(true);
        if (KData.CurrentCharacterData is { } character) LoadAddressableToScene(character);
        else Log.Error("LoadArtifact(): no character chosen");
    }

    /// <summary>Lays the frame out on the canvas's lower-left origin, with the bands above and below it (left and right in landscape).</summary>
    public void SetPhotoFrameAreaSize()
    {
        if (canvas is null || photoFrameArea is null) return;
        var rect = canvas.Rect;
        var (position, size, band, portrait) = PhotoFrame.Layout(rect.Width, rect.Height);
        // Zero anchors and pivot make AnchoredPosition the distance between the two lower-left
        // corners. TakeScreenshot passes that value on to find the capture rectangle, so changing
        // the anchors here would shift the captured area.
        photoFrameArea.AnchorMin = photoFrameArea.AnchorMax = photoFrameArea.Pivot = Vector2.Zero;
        photoFrameArea.SizeDelta = size;
        photoFrameArea.AnchoredPosition = position;
        Band(headerBg, portrait, band, first: true);
        Band(footerBg, portrait, band, first: false);
    }

    /// <summary>Starts loading the character's model under <see cref="characterParent"/>; returns at once.</summary>
    public void LoadAddressableToScene(KData.CharacterData character) => _ = Load(character);

    /// <summary>
    /// Replaces whatever stands under the parent with the new model. Every exit before
    /// OnCharacterLoaded leaves the pages as they were.
    /// </summary>
    private async Task Load(KData.CharacterData character)
    {
        if (characterParent is null) return;
        // The list is copied because destroying a child alters the collection being walked. The
        // old models go before the load begins, so child 0 afterwards is not a leftover.
        foreach (var child in characterParent.Children.ToList()) DestroyImmediate(child.GameObject);
        string key = character.addressableId ?? string.Empty;
        PackageInstance? loaded = null;
        // The exception types named below leave loaded null, and the root check further down then
        // ends the method.
        try { loaded = await instantiate(key, characterParent); }
        catch (Exception ex) when (ex is ContentException or HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            Log.Info(string.Format("Content {0} not loaded: {1}", key, ex.Message));
        }
        // The scene may have been left while the load was awaited. The package is then given back
        // and no interface object is touched.
        if (!IsAlive(this))
        {
            loaded?.Release();
            return;
        }
        // Covers both a failed load and a package whose root was destroyed in the meantime.
        if (loaded?.Root is null || !IsAlive(loaded.Root))
        {
            Log.Error("LoadArtifact(): failed to load site with addressablesKey: " + key);
            return;
        }
        // Puts the model on the parent's origin, since placement, turning and scaling all act on
        // the parent.
        if (characterParent.ChildCount > 0) characterParent.GetChild(0).LocalPosition = Vector3.Zero;
        OnCharacterLoaded(character);
        Log.Info(key + " loaded");
    }

    /// <summary>
    /// Fills the labels of the header and of the photo overlay from the same id, then moves from
    /// loading to scanning.
    /// </summary>
    public void OnCharacterLoaded(KData.CharacterData character)
    {
        isCharacterPlaced = false;
        string id = character.id ?? string.Empty;
        characterNameLabel?.SetReference(UiKit.StringTable, LocalizationUtility.GetName(id));
        frameNameLabel?.SetReference(UiKit.StringTable, LocalizationUtility.GetName(id));
        photoTimePeriod?.SetReference(UiKit.StringTable, LocalizationUtility.GetDate(id));
        // All pages go off first, so only the header and the scan page are on afterwards.
        HideAllPages();
        headerContainer?.SetActive(true);
        groundScan?.SetActive(true);
        // Switched off separately because HideAllPages does not cover the loading indicator.
        characterLoading?.SetActive(false);
        // The model stays hidden until OnCharacterPlaced shows it at a chosen spot.
        characterParent?.GameObject.SetActive(false);
    }

    /// <summary>Called after a placement; only the first one after a load changes the pages.</summary>
    public void OnCharacterPlaced()
    {
        if (isCharacterPlaced) return;
        isCharacterPlaced = true;
        HideAllPages();
        headerContainer?.SetActive(true);
        characterControls?.SetActive(true);
        characterParent?.GameObject.SetActive(true);
        // Reads the canvas size again, so a change since Start reaches the frame and its bands.
        SetPhotoFrameAreaSize();
    }

    /// <summary>
    /// Leaves the loading indicator and the frame overlay alone; OnCharacterLoaded and
    /// TakeScreenshot switch those themselves.
    /// </summary>
    public void HideAllPages()
    {
        headerContainer?.SetActive(false);
        photoPopup?.SetActive(false);
        groundScan?.SetActive(false);
        characterControls?.SetActive(false);
    }

    public void ClickedTurnLeft() => characterParent?.Rotate(new Vector3(0, TurnStep, 0));

    /// <summary>
    /// The same step with the opposite sign, so one tap here undoes one tap of ClickedTurnLeft.
    /// </summary>
    public void ClickedTurnRight() => characterParent?.Rotate(new Vector3(0, -TurnStep, 0));

    /// <summary>Grows by 10 % while the scale is below 1.5 before the step, so it may end just beyond it.</summary>
    public void ClickedScaleUp()
    {
        // From 1 the steps give 1.1, 1.21, 1.331, 1.4641 and 1.61051, where the test stops further
        // growth. X stands for all three axes, which are scaled together.
        if (characterParent is { } parent && parent.LocalScale.X < 1.5f) parent.LocalScale *= 1.1f;
    }

    /// <summary>Shrinks by 10 % while the scale is above 0.5 before the step.</summary>
    public void ClickedScaleDown()
    {
        // From 1 the seventh step takes 0.531 to about 0.478, and the next tap does nothing. A
        // step up followed by a step down gives 0.99, not 1.
        if (characterParent is { } parent && parent.LocalScale.X > 0.5f) parent.LocalScale *= 0.9f;
    }

    public void ClickedResetAll()
    {
        if (characterParent is null) return;
        // Orientation comes from the helper that turns the model to the camera; only the scale is
        // set here.
        ARTapToPlace.FaceCamera(characterParent, arCameraTransform);
        characterParent.LocalScale = Vector3.One;
    }

    public void TakePhoto() => StartCoroutine(TakeScreenshot());

    /// <summary>
    /// Everything up to the yield prepares the picture within the current frame; everything after
    /// it uses the pixels read at that frame's end.
    /// </summary>
    private IEnumerator TakeScreenshot()
    {
        // Stays off while the photo is shown; ClosePhoto turns it on again.
        arPlaneDetectionController?.SetPlaneDetectionActive(false);
        // The overlay with name and date belongs in the picture, while the pages with their
        // buttons must be gone before the frame is drawn.
        photoFrameInfo?.SetActive(true);
        HideAllPages();
        var screen = World.Current.Screen;
        var frame = photoFrameArea?.Rect ?? default;
        // Converts the frame from canvas units to screen pixels. w and h are the full photo size;
        // readWidth and readHeight are the part that can be read from the screen.
        var (x, y, w, h, readWidth, readHeight) = PhotoFrame.CaptureRect(screen.Width, screen.Height, canvas?.Rect.Width ?? screen.Width,
            photoFrameArea?.AnchoredPosition ?? Vector2.Zero, new Vector2(frame.Width, frame.Height));
        // The request has to be made before the yield, as its texture is used right after it. With
        // nothing to read there is no request, and Fit returns a black picture.
        var request = readWidth > 0 && readHeight > 0 ? FrameCapture.For(World.Current).Request(x, y, readWidth, readHeight) : null;
        yield return WaitForEndOfFrame.Instance;

        // At least 1 by 1, so a missing or empty frame still gives a valid texture for the sprite
        // and the file.
        screenShot = Fit(request?.Texture, Math.Max(1, w), Math.Max(1, h));
        if (cameraImage is not null) cameraImage.Sprite = Sprite.FromTexture(screenShot);
        // The name is fixed, so each capture goes to the same path.
        imageFilePath = Path.Combine(World.Current.App.PersistentDataPath, PhotoFileName);
        PhotoGallery.WritePng(screenShot, imageFilePath);
        photoFrameInfo?.SetActive(false);
        ShowPhoto();
    }

    public void ShowPhoto()
    {
        headerContainer?.SetActive(true);
        photoPopup?.SetActive(true);
        // Played after the popup is active, since the player sits on that object.
        photoAnimation?.Play(PopUpOpen);
    }

    public void ClosePhoto()
    {
        photoAnimation?.Play(PopUpClose);
        arPlaneDetectionController?.SetPlaneDetectionActive(true);
        characterControls?.SetActive(true);
        // The closing clip the view builds lasts 0.25 s, so the fade has ended before the popup is
        // switched off.
        Invoke(HidePhoto, 1f);
    }

    public void HidePhoto() => photoPopup?.SetActive(false);

    public void ShareImage()
    {
        if (imageFilePath.Length > 0) PhotoGallery.Share(imageFilePath);
    }

    /// <summary>Saves the photo to the album "Pictavo"; the "saved" toast plays only when the gallery kept it.</summary>
    public void SaveImage()
    {
        if (screenShot is null) return;
        // Works from the texture in memory, not from the file that ShareImage uses.
        if (PhotoGallery.Save(screenShot, PhotoGallery.PictavoAlbum).Saved) toastTextAnimation?.Play(ToastTextShow);
    }

    public void ClickedBackButton()
    {
        HideAllPages();
        _ = SceneUtility.LoadMainUIScene(PANELS.PhotoTaking, null);
    }

    protected override void OnDestroy()
    {
        // Clears the slot only if this controller holds it, so destroying a second one does not
        // unregister the first.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>The photo of <paramref name="width"/> × <paramref name="height"/>, with what was read at its lower-left and black beyond the screen.</summary>
    private static Texture Fit(Texture? read, int width, int height)
    {
        // A frame wholly on screen needs no padding, so the captured texture itself is returned.
        if (read is not null && read.Width == width && read.Height == height) return read;
        var pixels = new byte[width * height * 4];
        // New bytes are zero, so setting each fourth byte to 255 gives opaque black.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        // Rows are copied singly because the two widths may differ. With 3 × 2 read into 4 × 4,
        // row 1 goes from byte 12 to byte 16, 12 bytes long; the last column and the last two rows
        // stay black.
        if (read is not null)
            for (int row = 0; row < Math.Min(height, read.Height); row++)
                Buffer.BlockCopy(read.Pixels, row * read.Width * 4, pixels, row * width * 4, Math.Min(width, read.Width) * 4);
        return new Texture("Photo", width, height, pixels);
    }

    /// <summary>
    /// Pins a band to one edge of its parent: top or bottom in portrait, left or right in
    /// landscape. The anchors stretch it along that edge, so its size there is 0, meaning no
    /// difference from the parent.
    /// </summary>
    private static void Band(RectTransform? band, bool portrait, float thickness, bool first)
    {
        if (band is null) return;
        if (portrait)
        {
            float y = first ? 1 : 0;
            band.AnchorMin = new Vector2(0, y);
            band.AnchorMax = new Vector2(1, y);
            band.Pivot = new Vector2(0.5f, y);
            band.SizeDelta = new Vector2(0, thickness);
        }
        else
        {
            float x = first ? 0 : 1;
            band.AnchorMin = new Vector2(x, 0);
            band.AnchorMax = new Vector2(x, 1);
            band.Pivot = new Vector2(x, 0.5f);
            band.SizeDelta = new Vector2(thickness, 0);
        }
        // Pivot and anchors lie on the same edge, so zero puts the band flush with it and its
        // thickness reaches inward.
        band.AnchoredPosition = Vector2.Zero;
    }
}
