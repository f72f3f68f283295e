namespace Kelvro.App.Core.Records;

/// <summary>A remote content catalogue (collection "CustomCatalogs"); the app registers <see cref="catalogUrlAndroid"/>.</summary>
public sealed class CustomCatalogUrl
{
    public string? catalogDescription { get; set; }

    public string? catalogUrlAndroid { get; set; }

    public string? catalogUrlIos { get; set; }

    public string? catalogUrlEditor { get; set; }

}
