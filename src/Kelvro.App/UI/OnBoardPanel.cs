using Kelvro.Engine.Core;
using Kelvro.Engine.Settings;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>The app onboarding as a panel: skipping or finishing it closes it for good (the screen below comes back).</summary>
public sealed class OnBoardPanel : UIPanel
{
    public const string OnboardedKey = "Onboarded";

    public Button? skipButton;

    public override PANELS Key => PANELS.OnBoard;

    public override bool shouldRefreshOnReturn => false;

    public void ClickedSkip() => ClosePanel();

    /// <summary>Hides the panel, taking it off the history, then stores "Onboarded" = 1.</summary>
    public void ClosePanel()
    {
        Hide(true);
        PlayerSettings.SetInt(OnboardedKey, 1);
    }

    protected override void OnShow()
    {
    }

    protected override void OnHide()
    {
    }
}
