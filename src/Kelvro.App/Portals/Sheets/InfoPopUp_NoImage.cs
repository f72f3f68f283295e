using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Portals.Sheets;

/// <summary>An information point's plain text sheet; it opens at once.</summary>
public sealed class InfoPopUp_NoImage : HeadsUpSheet
{
    [ThreadStatic] private static InfoPopUp_NoImage? _instance;

    public LocalizedText? titleLabel;
    public LocalizedText? descriptionLabel;
    public ScrollRect? scrollRect;

    /// <summary>The portal whose points are shown: the content store's selected one unless a test gives another.</summary>
    internal Func<Core.Records.TimePortal?> selectedPortal = InfoSheetContent.SelectedPortal;

    public static InfoPopUp_NoImage? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<InfoPopUp_NoImage>();
            return _instance;
        }
    }

    protected override void OnEnable() => ARSceneHooks.hideInfoPopUpsTime += HideTimeUI;

    protected override void OnDisable() => ARSceneHooks.hideInfoPopUpsTime -= HideTimeUI;

    public void ShowInfo(int index)
    {
        if (InfoSheetContent.Point(selectedPortal(), index) is not { } point) return;
        InfoSheetContent.Fill(point, titleLabel, descriptionLabel);
        InfoSheetContent.ToTop(scrollRect);
        Open();
        PlaySound(s => s.popupOpen);
    }
}
