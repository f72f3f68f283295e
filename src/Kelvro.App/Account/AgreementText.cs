using Kelvro.App.Core;
using Kelvro.App.Core.Services;

namespace Kelvro.App.Account;

/// <summary>The text of an agreement version for the selected culture; empty when there is no version or no text for it.</summary>
public static class AgreementText
{
    public static string For(UserAgreement? agreement)
    {
        string culture = AccountSettings.Locales.SelectedCulture();
        return agreement?.descriptions is { } texts && texts.TryGetValue(culture, out var text) ? text : string.Empty;
    }
}
