using System.Collections;
using Kelvro.App.Core;
using Kelvro.App.Core.Downloads;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.App.Core.Users;
using Kelvro.Engine.Core;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>
/// The discover button of a time portal (home screen and both portal sheets), beside the <see cref="Button"/> on its
/// object: interactable while the portal's content is still to download (pressing leads to the download prompt), and
/// otherwise exactly when the user's energy covers the visit, remote or on site. Evaluated when the portal is set, when
/// the object is enabled, on every energy change, when a sheet's download has finished, and each second while shown,
/// so walking onto the site (where the visit costs less) frees the button at once. While energy holds it back, its
/// <see cref="hint"/> says what the visit costs and <see cref="refill"/> when energy comes next, as the profile shows it.
/// </summary>
public sealed class DisableInteractableButton : Behaviour
{
    public const float RecheckSeconds = 1f;

    private TimePortal? _timePortal;
    private Button? _button;
    private bool _cached;

    /// <summary>Why the button is disabled (a localized line with the cost as "counter"); hidden while it is not.</summary>
    public LocalizedText? hint;

    /// <summary>When energy refills, under the hint.</summary>
    public Text? refill;

    public TimePortal? TimePortal
    {
        get => _timePortal;
        set
        {
            _timePortal = value;
            _cached = false;
            if (value is not null) CheckPermissionBeforeDiscover(value);
        }
    }

    public Button? button => _button ??= GetComponent<Button>();

    protected override void Awake() => UserManager.EnergyChanged += Check;

    protected override void OnEnable()
    {
        if (_timePortal is not null) Check();
        StartCoroutine(Recheck());
    }

    protected override void OnDisable() => ShowHint(false, 0);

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
            if (!IsAlive(this) || portal != _timePortal) return;
            _cached = !(size > 0);
            if (!_cached)
            {
                SetInteractable(true);
                ShowHint(false, 0);
            }
            else EnergyConsumeCheck(portal);
        });
    }

    public void EnergyConsumeCheck(TimePortal portal)
    {
        var app = KApp.instance;
        bool remote = app?.kDataManager?.FindRemoteDiscovery(_timePortal) ?? true;
        int energy = app?.userManager?.currentEnergy ?? 0;
        int cost = remote ? portal.energyConsumeRemote : portal.energyConsumeOnSite;
        SetInteractable(energy >= cost);
        ShowHint(energy < cost, cost);
    }

    /// <summary>The position and the clock change while the sheet is open: the energy rule is read again each second.</summary>
    private IEnumerator Recheck()
    {
        while (true)
        {
            yield return new WaitForSeconds(RecheckSeconds);
            if (_cached && _timePortal is not null) EnergyConsumeCheck(_timePortal);
        }
    }

    private void ShowHint(bool shown, int cost)
    {
        if (hint is not null)
        {
            hint.GameObject.SetActive(shown);
            if (shown) LocalizationUtility.UpdateIntValueReference(hint, "counter", cost);
        }
        if (refill is null) return;
        var store = KApp.instance?.userManager;
        var now = new DateTimeOffset(Time.UtcNow, TimeSpan.Zero);
        bool due = shown && store is not null && store.currentEnergy < store.consumableBase && store.nextTime > now;
        refill.GameObject.SetActive(due);
        if (due) refill.Value = LocalizationUtility.GetLocalizedString("ui_main_energy_refill_in") + " " + UserManager.RefillCountdown(store!.nextTime, now);
    }

    private void SetInteractable(bool interactable)
    {
        if (button is not null) button.Interactable = interactable;
    }
}
