using Kelvro.App.Core.Services;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Portals.Sheets;

/// <summary>An information point's sheet with its picture above the description; it shows 0.5 s after it starts loading.</summary>
public sealed class InfoPopUp_HasImage : HeadsUpSheet
{
    public const float ShowDelaySeconds = 0.5f;

    [ThreadStatic] private static InfoPopUp_HasImage? _instance;

    public Image? photoImage;
    public LocalizedText? titleLabel;
    public LocalizedText? descriptionLabel;
    public ScrollRect? scrollRect;

    /// <summary>The portal whose points are shown: the content store's selected one unless a test gives another.</summary>
    internal Func<Core.Records.TimePortal?> selectedPortal = InfoSheetContent.SelectedPortal;

    public static InfoPopUp_HasImage? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<InfoPopUp_HasImage>();
            return _instance;
        }
    }

    protected override void OnEnable() => ARSceneHooks.hideInfoPopUpsTime += HideTimeUI;

    protected override void OnDisable() => ARSceneHooks.hideInfoPopUpsTime -= HideTimeUI;

    /// <summary>Fills the sheet for point <paramref name="index"/> of the selected portal and shows it 0.5 s later.</summary>
    public void LoadInfoDatas(int index)
    {
        if (InfoSheetContent.Point(selectedPortal(), index) is not { } point) return;
        if (photoImage is not null && !string.IsNullOrEmpty(point.infoPointImage))
            StartCoroutine(TesselXRExtension.LoadCachedImage(point.infoPointImage, photoImage.GameObject));
        InfoSheetContent.Fill(point, titleLabel, null);
        Log.Info("descripton info " + point.documentId);
        descriptionLabel?.SetReference(UI.UiKit.StringTable, LocalizationUtility.GetDescription(point.documentId ?? string.Empty));
        Invoke(ShowInfo, ShowDelaySeconds);
    }

    public void ShowInfo()
    {
        InfoSheetContent.ToTop(scrollRect);
        Open();
        PlaySound(s => s.popupOpen);
    }
}
