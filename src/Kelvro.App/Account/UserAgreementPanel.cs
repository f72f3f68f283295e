using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Account;

/// <summary>
/// The agreement screen (panel <see cref="PANELS.UserAgreement"/>) the user store's check puts over the home screen when the
/// signed-in user has not accepted the latest version: its text in the selected language, accept (recorded, then the screen
/// below comes back) and decline (the policy popup; the screen stays). Main thread.
/// </summary>
public sealed class UserAgreementPanel : UIPanel
{
    public Text? agreementText;
    public Button? acceptButton, declineButton;
    public GameObject? registerPolicyPopup;

    public override PANELS Key => PANELS.UserAgreement;

    public override bool shouldRefreshOnReturn => false;

    protected override void OnShow()
    {
        MessageBoard.PaintStrips();
        InitUI();
    }

    protected override void OnHide()
    {
    }

    public void InitUI()
    {
        if (agreementText is not null) agreementText.Value = AgreementText.For(AccountSettings.Store?.userAgreementLastVersion);
        acceptButton?.OnClick.RemoveAllListeners();
        acceptButton?.OnClick.AddListener(() => _ = ClickedAcceptAsync());
        declineButton?.OnClick.RemoveAllListeners();
        declineButton?.OnClick.AddListener(ClickedDecline);
    }

    public void ClickedAccept() => _ = ClickedAcceptAsync();

    /// <summary>Records the acceptance; the screen hides only once the write has completed (a failure is logged and it stays).</summary>
    public async Task ClickedAcceptAsync()
    {
        if (AccountSettings.Store is { } store)
        {
            try { await store.UpdateUserAgreement(); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error("UpdateUserAgreement failed: " + ex.Message);
                return;
            }
        }
        Hide(true);
    }

    public void ClickedDecline()
    {
        registerPolicyPopup?.SetActive(true);
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_useraggreement_button_decline);
    }
}
