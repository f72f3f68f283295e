using Kelvro.App.Core;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Users;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>
/// The discover button of a time portal (home screen and both portal sheets), beside the <see cref="Button"/> on its
/// object: interactable while the portal's content is still to download (pressing leads to the download prompt), and
/// otherwise exactly when the user's energy covers the visit, remote or on site. Evaluated when the portal is set, when
/// the object is enabled, on every energy change and when a sheet's download has finished.
/// </summary>
public sealed class DisableInteractableButton : Behaviour
{
    private TimePortal? _timePortal;
    private Button? _button;

    public TimePortal? TimePortal
    {
        get => _timePortal;
        set
        {
            _timePortal = value;
            if (value is not null) CheckPermissionBeforeDiscover(value);
        }
    }

    public Button? button => _button ??= GetComponent<Button>();

    protected override void Awake() => UserManager.EnergyChanged += Check;

    protected override void OnEnable()
    {
        if (_timePortal is not null) Check();
    }

    protected override void OnDestroy() => UserManager.EnergyChanged -= Check;

    public void Check()
    {
        if (_timePortal is not null) CheckPermissionBeforeDiscover(_timePortal);
    }

    public void CheckPermissionBeforeDiscover(TimePortal portal)
    {
        var app = KApp.instance;
        if (app is null) return;
        _ = app.CheckAdressableDownloadFile(portal.contentAddressableId ?? string.Empty, size =>
        {
            if (!IsAlive(this)) return;
            if (size > 0) SetInteractable(true);
            else EnergyConsumeCheck(portal);
        });
    }

    public void EnergyConsumeCheck(TimePortal portal)
    {
        var app = KApp.instance;
        bool remote = app?.kDataManager?.FindRemoteDiscovery(_timePortal) ?? true;
        int energy = app?.userManager?.currentEnergy ?? 0;
        SetInteractable(energy >= (remote ? portal.energyConsumeRemote : portal.energyConsumeOnSite));
    }

    private void SetInteractable(bool interactable)
    {
        if (button is not null) button.Interactable = interactable;
    }
}
