using System.Collections;
using System.Globalization;
using Kelvro.App.Core;
using Kelvro.App.Core.Users;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>
/// The top bar of the main interface: two strips (coins, event tokens, energy, logo, profile button) that follow the needs
/// of the panel at the top of the history. Any element may be left unset; unset elements are skipped. While enabled it
/// follows the user store's coin, token and energy changes and, every second, the clock and battery. Main thread only.
/// </summary>
public sealed class TopBarController : Behaviour
{
    [ThreadStatic] private static TopBarController? _instance;

    public Text? orvelCoinsText;
    public Text? mainOrvelCoinsText;
    public Text? energyText;
    public Text? timeText;
    public Image? batteryImage;
    public GameObject? containerTop;
    public GameObject? containerBottom;
    public GameObject? buttonLogo;
    public GameObject? buttonProfile;
    public GameObject? buttonOrvel;
    public GameObject? tokenParent;
    public GameObject? energyParent;
    public Button? tokenButton;
    public Button? energyButton;

    /// <summary>The scene's top bar, found by type on first use and kept; a destroyed one is looked up again.</summary>
    public static TopBarController? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<TopBarController>();
            return _instance;
        }
    }

    protected override void OnEnable()
    {
        var users = KApp.instance?.userManager;
        users?.CalculateConsumeDataAsync();
        if (users is not null && orvelCoinsText is not null && KAppServices.Current.Auth.CurrentUser is not null)
        {
            _ = users.GetZEBCollectedItemCount(WriteTokens);
            WriteCoins(users);
        }
        UserManager.OrvelCoinsChanged += OnUserOrvelCoinsChanged;
        UserManager.ZebPointsChanged += OnUserOrvelCoinsChanged;
        UserManager.EnergyChanged += OnEnergyChanged;
        UserManager.UserLoggedOut += ResetFigures;
        WireToProfile(tokenButton);
        WireToProfile(energyButton);
        StartCoroutine(ClockAndBattery());
    }

    protected override void OnDisable()
    {
        UserManager.OrvelCoinsChanged -= OnUserOrvelCoinsChanged;
        UserManager.ZebPointsChanged -= OnUserOrvelCoinsChanged;
        UserManager.EnergyChanged -= OnEnergyChanged;
        UserManager.UserLoggedOut -= ResetFigures;
    }

    /// <summary>After a sign-out the boards show what they show before anybody signed in, not the previous account's figures.</summary>
    public void ResetFigures()
    {
        foreach (var figure in new[] { orvelCoinsText, mainOrvelCoinsText, energyText })
            if (figure is not null) figure.Value = Number(0);
    }

    public void OnUserOrvelCoinsChanged()
    {
        var users = KApp.instance?.userManager;
        if (users is null) return;
        if (!SignedIn)
        {
            ResetFigures();
            return;
        }
        WriteCoins(users);
        _ = users.GetZEBCollectedItemCount(WriteTokens);
    }

    public void OnEnergyChanged()
    {
        var users = KApp.instance?.userManager;
        // An answer that arrives after a sign-out is the previous account's: the board stays as it was reset.
        if (users is not null && energyText is not null) energyText.Value = Number(SignedIn ? users.currentEnergy : 0);
    }

    private static bool SignedIn => KAppServices.CurrentOrNull?.Auth.CurrentUser is not null;

    public void UpdateTopBarVisibility(TopBottomBarNeeds needs)
    {
        buttonLogo?.SetActive(needs.HasFlag(TopBottomBarNeeds.TopBarBottomLogo));
        if (buttonProfile is not null)
        {
            bool profile = needs.HasFlag(TopBottomBarNeeds.TopBarBottomProfile);
            buttonProfile.SetActive(profile);
            buttonOrvel?.SetActive(!profile);
        }
        SetStrip(containerTop, needs.HasFlag(TopBottomBarNeeds.TopBarTop));
        SetStrip(containerBottom, needs.HasFlag(TopBottomBarNeeds.TopBarBottom));
        tokenParent?.SetActive(needs.HasFlag(TopBottomBarNeeds.TokenBoard));
        energyParent?.SetActive(needs.HasFlag(TopBottomBarNeeds.EnergyBoard));
    }

    // Before the first snapshot there is no user record to read: the count stays as it is.
    private void WriteCoins(UserManager users)
    {
        if (orvelCoinsText is not null && users.userInformation is { } information) orvelCoinsText.Value = Number(information.orvelCoins);
    }

    private void WriteTokens(int balance)
    {
        if (IsAlive(this) && mainOrvelCoinsText is not null) mainOrvelCoinsText.Value = Number(SignedIn ? balance : 0);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The boards open the profile (filled again also when it is open already), or the sign-in without a signed-in user.</summary>
    private static void WireToProfile(Button? button)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(ShowProfileOrLogin);
    }

    internal static void ShowProfileOrLogin()
    {
        if (KApp.instance?.userManager?.user.logged != true)
        {
            UIPanel.GetPanel(PANELS.Login)?.Show();
            return;
        }
        var profile = UIPanel.GetPanel(PANELS.Profile);
        profile?.Show();
        profile?.Refresh();
    }

    private IEnumerator ClockAndBattery()
    {
        while (true)
        {
            if (timeText is not null) timeText.Value = World.Current.Clock.UtcNow.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture);
            if (batteryImage is not null) batteryImage.FillAmount = StatusBar.BatteryLevel;
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>Alpha 1 with touches and interaction on, or alpha 0 with both off.</summary>
    internal static void SetStrip(GameObject? container, bool on)
    {
        var group = container?.GetComponent<CanvasGroup>();
        if (group is null) return;
        group.Alpha = on ? 1f : 0f;
        group.BlocksRaycasts = on;
        group.Interactable = on;
    }
}
