using System.Globalization;

namespace Kelvro.Platform.Localization;

/// <summary>A language of the app by culture name ("tr-TR"), with the name the language dropdown shows.</summary>
public sealed record Locale(string Code, string DisplayName)
{
    /// <summary>The locale of <paramref name="code"/>, named in its own language ("Türkçe (Türkiye)").</summary>
    public static Locale Of(string code)
    {
        try
        {
            var culture = CultureInfo.GetCultureInfo(code);
            return new Locale(culture.Name, culture.TextInfo.ToTitleCase(culture.NativeName));
        }
        catch (CultureNotFoundException)
        {
            return new Locale(code, code);
        }
    }

    public override string ToString() => Code;
}
