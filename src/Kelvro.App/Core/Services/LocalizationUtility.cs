using Kelvro.App.Core.Startup;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Localization;

namespace Kelvro.App.Core.Services;

/// <summary>
/// Localized texts of the string table "UIText" for the selected locale, the key builders of content ids, the locale switch
/// and the integer variables of bound texts. Main thread only.
/// </summary>
public static class LocalizationUtility
{
    /// <summary>The string table of every lookup and binding of the app.</summary>
    public const string DefaultDatabaseReference = LocalizationInit.DefaultTable;

    /// <summary>What the synchronous lookup answers for a key no table holds.</summary>
    public const string NULL_TRANSLATION = "TRANSLATION_NOT_FOUND";

    private static LocalizationService Locales => KAppServices.Current.Locales;

    public static string GetName(string _id) => _id + "_Name";

    public static string GetShortDescription(string _id) => _id + "_ShortDescription";

    public static string GetDescription(string _id) => _id + "_Description";

    public static string GetAbout(string _id) => _id + "_About";

    public static string GetDate(string _id) => _id + "_Date";

    public static string GetTimePeriodName(string _id) => _id + "_TimePeriod";

    public static string GetNameAndDate(string _id) => _id + "_NameAndDate";

    /// <summary>The key's text for the selected locale (falling back to the fallback locale); <see cref="NULL_TRANSLATION"/> when missing.</summary>
    public static string GetLocalizedString(string stringReference) =>
        Locales.GetString(DefaultDatabaseReference, stringReference) ?? NULL_TRANSLATION;

    /// <summary>
    /// A text of a record that may be a string-table key (the demo event's name is one, so it reads in both languages): the
    /// selected locale's text of that key when a table holds it, else the text as written.
    /// </summary>
    public static string TranslatedOrAsWritten(string? text) =>
        string.IsNullOrEmpty(text) ? string.Empty : Locales.GetString(DefaultDatabaseReference, text) ?? text;

    /// <summary>Looks the key up once the tables are loaded and calls back once on the main thread; the empty text when it is missing or the lookup fails.</summary>
    public static async Task GetLocalizedStringAsync(string stringReference, Action<string>? callback)
    {
        string text;
        try { text = await Locales.GetStringAsync(DefaultDatabaseReference, stringReference) ?? NULL_TRANSLATION; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Info(string.Format("GetLocalizedString() key: {0} failed: {1}", stringReference, ex.Message));
            callback?.Invoke(string.Empty);
            return;
        }
        if (text == NULL_TRANSLATION)
        {
            Log.Info(string.Format("GetLocalizedString() key: {0} not found", stringReference));
            callback?.Invoke(string.Empty);
            return;
        }
        callback?.Invoke(text);
    }

    /// <summary>Writes the key's text into <paramref name="textObject"/>; a missing key or a failed lookup leaves the text as it was.</summary>
    public static async Task SetLocalizedString(Text textObject, string stringReference)
    {
        string text;
        try { text = await Locales.GetStringAsync(DefaultDatabaseReference, stringReference) ?? NULL_TRANSLATION; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Info(string.Format("SetLocalizedString() key: {0} failed: {1}", stringReference, ex.Message));
            return;
        }
        if (text == NULL_TRANSLATION)
        {
            Log.Info(string.Format("SetLocalizedString() key: {0} not found", stringReference));
            return;
        }
        textObject.Value = text;
    }

    /// <summary>The selected locale's culture name; "en" with a warning when no locale is selected.</summary>
    public static string GetDefaultLanguageCode()
    {
        if (Locales.SelectedLocale is { } locale) return locale.Code;
        Log.Warning("GetDefaultLanguagCode() failed");
        return "en";
    }

    /// <summary>
    /// Makes the available locale at <paramref name="index"/> the selected one and writes its culture name to the user's
    /// document; "selectedlanguage" and the translation table are not touched. An index outside the list does nothing.
    /// </summary>
    public static void UpdateSelectedLocale(int index)
    {
        var locales = Locales;
        if (index < 0 || index >= locales.AvailableLocales.Count)
        {
            Log.Warning(string.Format("UpdateSelectedLocale: no locale at {0}", index));
            return;
        }
        string code = locales.AvailableLocales[index].Code;
        if (KApp.instance?.userManager is { } users) _ = users.UpdateUserLanguageFirestore(code);
        locales.SelectLocale(index);
    }

    /// <summary>Does nothing; kept for the callers that name it.</summary>
    public static void InitializeLanguage(string languageCode)
    {
    }

    /// <summary>Replaces the integer variable <paramref name="counter"/> of a bound text by <paramref name="range"/>, so it renders anew.</summary>
    public static void UpdateIntValueReference(LocalizedText getComponent, string counter, int range)
    {
        getComponent.Enabled = false;
        getComponent.RemoveVariable(counter);
        getComponent.SetVariable(counter, range);
        getComponent.Enabled = true;
    }
}
