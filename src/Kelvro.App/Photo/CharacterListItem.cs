/*
 * Keeps one row in step with its content package. InitializeItem must run first, as it supplies
 * the character and the row's button; it then starts CharacterIsDownloaded, which asks for the
 * remaining size and alone decides isDownloaded and which control is shown. Downloading and
 * removing both end in that same check, so the row follows the measured size and not the outcome
 * of the operation. The methods run across awaits in which the row may be destroyed, so they test
 * IsAlive before touching it again.
 */
using System.Globalization;
using Kelvro.App.Core;
using Kelvro.App.Core.Downloads;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Content;

namespace Kelvro.App.Photo;

/// <summary>
/// One row of the character list: thumbnail, name and date, and the state of the character's content package
/// (checking, downloaded, not downloaded, downloading) with its download and remove controls. The row selects its
/// character only while the package counts as downloaded: fewer than 65,536 bytes left. A size that cannot be asked
/// counts as not downloaded. Main thread only.
/// </summary>
public sealed class CharacterListItem : Behaviour
{
    /// <summary>
    /// The limit itself is excluded: 65,535 bytes left counts as downloaded, 65,536 does not.
    /// </summary>
    public const long DownloadedBelowBytes = 65_536;
    public const float PollSeconds = 0.05f;
    public const float RemoveSettleSeconds = 0.1f;

    public PhotoTakingPanel? photoTakingPanel;
    public LocalizedText? nameLabel, timePeriodLabel;
    public GameObject? downloadContainer;
    public Text? downloadSizeText, progressText;
    public Image? progressBar;
    public Button? removeButton, downloadButton;
    public Image? thumbnailImage;
    public Image? loadingImage;
    public KData.CharacterData? characterData;
    public Button? itemButton;
    public bool isDownloaded;
    public long downloadSize;

    /// <summary>The remaining size of a key, as the app root asks it; tests may give another.</summary>
    internal Func<string, Task<long>> remainingSize = async key =>
    {
        // This value is returned when there is no app instance or when the check ends without
        // calling back.
        long size = KApp.DownloadSizeUnknown;
        if (KApp.instance is { } app) await app.CheckAdressableDownloadFile(key, s => size = s);
        return size;
    };

    public void InitializeItem(KData.CharacterData character, PhotoTakingPanel panel)
    {
        itemButton = GetComponent<Button>();
        photoTakingPanel = panel;
        characterData = character;
        string id = character.id ?? string.Empty;
        nameLabel?.SetReference(UiKit.StringTable, LocalizationUtility.GetName(id));
        timePeriodLabel?.SetReference(UiKit.StringTable, LocalizationUtility.GetDate(id));
        // The loading image stands in for the thumbnail until SetThumbnailImage swaps the two.
        thumbnailImage?.GameObject.SetActive(false);
        loadingImage?.GameObject.SetActive(true);
        // Not awaited: the names appear at once and the controls are set when the size arrives.
        _ = CharacterIsDownloaded();
    }

    public KData.CharacterData? GetItemData() => characterData;

    public async Task CharacterIsDownloaded()
    {
        // Hidden before the size is asked, so the progress display of a finished download does not
        // linger during the check.
        downloadContainer?.SetActive(false);
        string key = characterData?.addressableId ?? string.Empty;
        long size = await remainingSize(key);
        if (!IsAlive(this)) return;
        isDownloaded = size < DownloadedBelowBytes;
        removeButton?.GameObject.SetActive(isDownloaded);
        downloadButton?.GameObject.SetActive(!isDownloaded);
        if (itemButton is not null) itemButton.Interactable = isDownloaded;
    }

    public async Task DownloadCharacterAddressable()
    {
        downloadContainer?.SetActive(true);
        // Both controls and the row itself are switched off for the whole download, so neither a
        // removal nor a second download can be started from them. CharacterIsDownloaded switches
        // the right ones back on.
        removeButton?.GameObject.SetActive(false);
        downloadButton?.GameObject.SetActive(false);
        if (itemButton is not null) itemButton.Interactable = false;
        string key = characterData?.addressableId ?? string.Empty;
        Log.Info("DownloadCharacterAddressable : " + key);
        var download = KAppServices.Current.Content.DownloadDependencies(key);
        // The wait comes first, so a download that is already done skips the loop and shows no
        // progress.
        while (!download.IsDone)
        {
            await Awaitable.WaitForSecondsAsync(PollSeconds);
            // Leaves the loop instead of returning, so that the download is still released below
            // when the row has gone.
            if (!IsAlive(this)) break;
            downloadSize = download.DownloadedBytes;
            Log.Info("Download:" + downloadSize);
            UpdateDownloadSize(downloadSize);
            UpdateDownloadProgress(download.PercentComplete);
        }
        if (IsAlive(this))
        {
            // Both branches lead to the same size check, so after a failure the download button
            // returns if too much is still missing.
            if (download.Status != ContentDownloadStatus.Succeeded) await DownloadFailed();
            else await DownloadFinished();
        }
        download.Release();
    }

    public async Task ClearDependencyCache()
    {
        string key = characterData?.addressableId ?? string.Empty;
        Log.Warning(key);
        KAppServices.Current.Content.ClearCache(key);
        // Leaves a short pause between clearing the cache and asking for the size again.
        await Awaitable.WaitForSecondsAsync(RemoveSettleSeconds);
        if (IsAlive(this)) await CharacterIsDownloaded();
    }

    public void SetThumbnailImage(Sprite sprite)
    {
        // Kept on the character's record as well as in the row, because CharacterInfoPanel takes
        // its picture from the current character's sprite.
        if (characterData is not null) characterData.sprite = sprite;
        if (thumbnailImage is not null)
        {
            thumbnailImage.Sprite = sprite;
            thumbnailImage.GameObject.SetActive(true);
        }
        loadingImage?.GameObject.SetActive(false);
    }

    public void UpdateDownloadProgress(float progress)
    {
        // The text is rounded while the bar below gets the exact fraction: 0.125 gives 12.5 and
        // shows "12%", 0.375 gives 37.5 and shows "38%".
        if (progressText is not null) progressText.Value = ProgressText(progress, CultureInfo.CurrentCulture);
        if (progressBar is not null) progressBar.FillAmount = progress;
    }

    public void UpdateDownloadSize(long bytes)
    {
        if (downloadSizeText is not null) downloadSizeText.Value = DownloadSizeText.Popup(bytes, CultureInfo.CurrentCulture);
    }

    /// <summary>The percentage: p × 100 rounded to a whole number, halves to even.</summary>
    public static string ProgressText(float progress, CultureInfo culture) =>
        MathF.Round(progress * 100f, MidpointRounding.ToEven).ToString(culture) + "%";

    public Task DownloadFinished() => CharacterIsDownloaded();

    public Task DownloadFailed() => CharacterIsDownloaded();

    /// <summary>
    /// Does not look at isDownloaded; the row is held back through itemButton.Interactable, which
    /// the size check and the download set.
    /// </summary>
    public void ClickedSelectButton()
    {
        if (characterData is not null) photoTakingPanel?.CharacterSelected(characterData, thumbnailImage?.Sprite);
    }

    public void ClickedDownloadButton() => _ = DownloadCharacterAddressable();

    public void ClickedRemoveButton()
    {
        // Relies on the result of the last size check, so nothing is cleared before the first
        // check has answered.
        if (isDownloaded) _ = ClearDependencyCache();
    }
}
