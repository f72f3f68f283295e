namespace Kelvro.App.UI;

/// <summary>The compass calibration hint; its close button leads on to the AR onboarding, which hides it without leaving the history.</summary>
public sealed class CalibrationPanel : UIPanel
{
    public override PANELS Key => PANELS.Calibration;

    public override bool shouldRefreshOnReturn => false;

    public void ClickedClose() => GetPanel(PANELS.AROnBoard)?.Show();

    protected override void OnShow()
    {
    }

    protected override void OnHide()
    {
    }
}
