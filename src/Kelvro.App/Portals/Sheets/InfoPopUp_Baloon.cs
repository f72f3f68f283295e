using Kelvro.Engine.Core;

namespace Kelvro.App.Portals.Sheets;

/// <summary>
/// The introductory information sheet, opened by the first balloon tapped in a run. The balloon sets which point it
/// stands for; its read button opens the point's picture or plain sheet at once, and closing it otherwise (the close
/// mark, a swipe down) leads on to that sheet 1 s later.
/// </summary>
public sealed class InfoPopUp_Baloon : HeadsUpSheet
{
    public const float FollowUpSeconds = 1f;

    [ThreadStatic] private static InfoPopUp_Baloon? _instance;

    /// <summary>The point has a picture: the follow-up is the picture sheet.</summary>
    public bool _imageControl;

    /// <summary>The point's index in the selected portal's information points.</summary>
    public int _infoId;

    /// <summary>The scene's sheet, found by type on first use and kept while it lives.</summary>
    public static InfoPopUp_Baloon? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<InfoPopUp_Baloon>();
            return _instance;
        }
    }

    protected override void OnEnable() => ARSceneHooks.hideInfoPopUpsTime += HideTimeUI;

    protected override void OnDisable() => ARSceneHooks.hideInfoPopUpsTime -= HideTimeUI;

    public void showPopUp() => Open();

    private bool _reading;

    /// <summary>Closes the sheet; only a sheet that was open leads on to its detail sheet, so the exit's clean-up opens nothing.</summary>
    public override void HideTimeUI()
    {
        bool wasOpen = isOpen;
        base.HideTimeUI();
        if (wasOpen && !_reading) Invoke(Close, FollowUpSeconds);
    }

    /// <summary>The read button: closes the sheet and opens the point's detail sheet without the follow-up wait.</summary>
    public void ReadPoint()
    {
        if (!isOpen) return;
        _reading = true;
        try { HideTimeUI(); }
        finally { _reading = false; }
        Close();
    }

    /// <summary>Opens the point's detail sheet: the picture sheet when it has a picture, else the plain one.</summary>
    public void Close()
    {
        if (_imageControl) InfoPopUp_HasImage.instance?.LoadInfoDatas(_infoId);
        else InfoPopUp_NoImage.instance?.ShowInfo(_infoId);
    }
}
