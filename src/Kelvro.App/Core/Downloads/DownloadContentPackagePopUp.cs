/*
 * Asks whether a package may be downloaded and then shows the progress of that download.
 * CreateRequest wraps its arguments in a request whose show delegate is ShowRequest, which copies
 * them into the fields and texts before showing. Accepting keeps the popup open with the bar in
 * place of the buttons. From then on the caller drives it through UpdateProgress and ends with
 * Finished, or with DownloadFailed to offer the choice again.
 */
using System.Globalization;
using Kelvro.App.Core.Services;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Core.Downloads;

/// <summary>
/// The content-package download prompt (key 10): the size, accept and decline, then a progress bar while the download
/// runs. Registered with the scene; the portal sheets use a prompt of their own, so nothing requests this one.
/// </summary>
public sealed class DownloadContentPackagePopUp : UIPopUp
{
    public Button? _acceptButton;
    public Button? _declineButton;
    public LocalizedText? _headerLocalizedString;
    public LocalizedText? _descriptionLocalizedString;
    public Slider? progressBar;
    public Text? progressText;
    public Text? downloadSizeText;

    private long _downloadSize;
    private Action<bool>? _callback;

    public override POPUPS Key => POPUPS.DownloadContentPackage;

    public void CreateRequest(long downloadSize, string headerLocalizationKey, string descriptionLocalizationKey, Action<bool> callback)
    {
        var request = new DownloadContentPackagePopUpRequest
        {
            downloadSize = downloadSize, headerLocalizationKey = headerLocalizationKey,
            descriptionLocalizationKey = descriptionLocalizationKey, callback = callback,
        };
        request.showPopUpRequest = ShowRequest;
        request.hidePopUpRequest = () => Hide(false);
        AddRequest(request);
    }

    public void ShowRequest(PopUpRequest request)
    {
        // A request of another type is logged and dropped before any field changes, so the current
        // callback and size stay as they were.
        if (request is not DownloadContentPackagePopUpRequest prompt)
        {
            Log.Warning("ShowRequest pop up request is invalid type");
            return;
        }
        _headerLocalizedString?.SetReference(LocalizationUtility.DefaultDatabaseReference, prompt.headerLocalizationKey);
        _descriptionLocalizedString?.SetReference(LocalizationUtility.DefaultDatabaseReference, prompt.descriptionLocalizationKey);
        _callback = prompt.callback;
        // Must be set before Show, because OnShow formats the size text from this field.
        _downloadSize = prompt.downloadSize;
        Show(request);
    }

    public void ClickedAccept()
    {
        // The callback is kept after accepting, so when DownloadFailed brings the buttons back, a
        // second press invokes it again.
        _callback?.Invoke(true);
        progressBar?.GameObject.SetActive(true);
        SetButtons(false);
    }

    public void ClickedDecline()
    {
        _callback?.Invoke(false);
        Hide(true);
    }

    /// <summary>
    /// Takes a fraction from 0 to 1: 0.426 gives "43%", while the bar receives 0.426 unrounded.
    /// </summary>
    public void UpdateProgress(float progress)
    {
        if (progressText is not null) progressText.Value = MathF.Round(progress * 100f).ToString(CultureInfo.CurrentCulture) + "%";
        if (progressBar is not null) progressBar.Value = progress;
    }

    public void DownloadFailed()
    {
        SetButtons(true);
        if (progressText is not null) progressText.Value = string.Empty;
        if (progressBar is not null)
        {
            progressBar.Value = 0;
            progressBar.GameObject.SetActive(false);
        }
    }

    public void Finished() => Hide(true);

    protected override void Start()
    {
        Wire(_acceptButton, ClickedAccept);
        Wire(_declineButton, ClickedDecline);
    }

    /// <summary>
    /// Drops the reference to the requester's delegate; ShowRequest sets a new one for the next
    /// prompt.
    /// </summary>
    protected override void OnDisable() => _callback = null;

    /// <summary>
    /// Clears what an earlier prompt left behind, such as a part-filled bar or hidden buttons. The
    /// size is rounded up to whole MB, so 1,500,000 bytes (about 1.46 MB) reads "2 MB", and a size
    /// below 1 leaves the text empty.
    /// </summary>
    protected override void OnShow()
    {
        if (progressBar is not null)
        {
            progressBar.Value = 0;
            progressBar.GameObject.SetActive(false);
        }
        if (progressText is not null) progressText.Value = string.Empty;
        if (downloadSizeText is not null) downloadSizeText.Value = DownloadSizeText.Popup(_downloadSize, CultureInfo.CurrentCulture);
        SetButtons(true);
    }

    protected override void OnHide() { }

    private void SetButtons(bool shown)
    {
        _acceptButton?.GameObject.SetActive(shown);
        _declineButton?.GameObject.SetActive(shown);
    }
}
