using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Core.Services;

/// <summary>
/// A language dropdown: once localization has loaded it lists the available locales by their display names, shows the
/// selected one and switches the locale (and the user's document language) when another is picked.
/// </summary>
public sealed class UILocaleDropdown : Behaviour
{
    public Dropdown? dropdown;

    protected override void Start() => _ = Fill();

    /// <summary>May be bound to a control; has no effect.</summary>
    public void OnClickEvent()
    {
    }

    private async Task Fill()
    {
        dropdown ??= GameObject.GetComponent<Dropdown>();
        if (dropdown is null) return;
        var locales = KAppServices.Current.Locales;
        await locales.Initialization;
        if (Destroyed) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(locales.AvailableLocales.Select(l => l.DisplayName));
        int selected = 0;
        for (int i = 0; i < locales.AvailableLocales.Count; i++)
        {
            if (Equals(locales.AvailableLocales[i], locales.SelectedLocale)) selected = i;
        }
        dropdown.SetValueWithoutNotify(selected);
        dropdown.OnValueChanged.AddListener(LocalizationUtility.UpdateSelectedLocale);
    }
}
