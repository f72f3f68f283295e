using System.Collections;
using System.Globalization;
using Kelvro.App.Core;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI.Animation;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Photo;

/// <summary>
/// The older countdown photo screen: a 3-2-1 countdown of one second a number, then a full-screen photo with the
/// information overlay in it, shown on the post-picture panel with share and save. No code of the app opens the
/// screen; it works through its controls. Main thread only.
/// </summary>
public sealed class TakePhotoController : Behaviour
{
    public const string FileName = "shared img.png";
    public const string ShareSubject = "KelvroShare";
    public const string SavedState = "ImageSavedAnimation";

    public GameObject? pictureCountdown;
    public Text? countdownText;
    public Image? cameraImage;
    public GameObject? ARPlacementIndicator;
    public GameObject? pictureInformation;
    public GameObject? picturePanelNoCamera;
    public GameObject? postPicturePanel;
    public ClipPlayer? pictureSaveAnimator;
    public bool canTakePicture = true;
    public Texture? ss;
    public string imageFilePath = string.Empty;

    public void TakePicture()
    {
        ARPlacementIndicator?.SetActive(false);
        pictureCountdown?.SetActive(true);
        StartCoroutine(Countdown());
        canTakePicture = false;
    }

    public void PicturePanelOff()
    {
        if (pictureCountdown is not null && pictureCountdown.ActiveInHierarchy) TakePicture();
    }

    private IEnumerator Countdown()
    {
        int count = 3;
        Show(count);
        yield return new WaitForSeconds(1f);
        count--;
        while (count != 0)
        {
            Show(count);
            yield return new WaitForSeconds(1f);
            count--;
        }
        picturePanelNoCamera?.SetActive(false);
        pictureInformation?.SetActive(true);
        StartCoroutine(TakeScreenshot());
    }

    private void Show(int count)
    {
        if (countdownText is not null) countdownText.Value = count.ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator TakeScreenshot()
    {
        var screen = World.Current.Screen;
        var request = FrameCapture.For(World.Current).Request(0, 0, Math.Max(1, screen.Width), Math.Max(1, screen.Height));
        yield return WaitForEndOfFrame.Instance;
        ss = request.Texture;
        if (cameraImage is not null) cameraImage.Sprite = Sprite.FromTexture(ss);
        imageFilePath = Path.Combine(World.Current.App.TemporaryCachePath, FileName);
        PhotoGallery.WritePng(ss, imageFilePath);
        canTakePicture = true;
        picturePanelNoCamera?.SetActive(true);
        postPicturePanel?.SetActive(true);
        pictureCountdown?.SetActive(false);
        pictureInformation?.SetActive(false);
        ARPlacementIndicator?.SetActive(true);
    }

    public void ShareImage()
    {
        if (imageFilePath.Length > 0) PhotoGallery.Share(imageFilePath, ShareSubject, PhotoGallery.KelvroAlbum + "_" + PhotoGallery.Today());
    }

    /// <summary>Saves the photo to the album "Kelvro"; the saved feedback plays only when the gallery kept it.</summary>
    public void SaveImage()
    {
        Log.Info(PhotoGallery.Today());
        if (ss is not null && PhotoGallery.Save(ss, PhotoGallery.KelvroAlbum).Saved) pictureSaveAnimator?.Play(SavedState);
    }

    public void ClickedClose() => _ = SceneUtility.LoadMainUIScene(PANELS.Home, null);
}
