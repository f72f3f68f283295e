using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>
/// The top bar of the main interface: two strips (coins, event tokens, energy, logo, profile button) that follow the needs
/// of the panel at the top of the history. Any element may be left unset; unset elements are skipped. Main thread only.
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
