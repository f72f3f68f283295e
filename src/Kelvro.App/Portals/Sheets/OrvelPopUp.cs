using Kelvro.Engine.Core;

namespace Kelvro.App.Portals.Sheets;

/// <summary>The coin sheet, opened after a coin is collected (and by any button bound to the AR root's coin info).</summary>
public sealed class OrvelPopUp : HeadsUpSheet
{
    [ThreadStatic] private static OrvelPopUp? _instance;

    public static OrvelPopUp? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<OrvelPopUp>();
            return _instance;
        }
    }

    protected override void OnEnable()
    {
        ARSceneHooks.showOrvelPopUp += Show;
        ARSceneHooks.hideOrvelPopUpTime += HideTimeUI;
    }

    protected override void OnDisable()
    {
        ARSceneHooks.showOrvelPopUp -= Show;
        ARSceneHooks.hideOrvelPopUpTime -= HideTimeUI;
    }

    public void Show()
    {
        Open();
        PlaySound(s => s.popupOpen);
    }
}
