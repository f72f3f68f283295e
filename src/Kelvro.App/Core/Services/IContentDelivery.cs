namespace Kelvro.App.Core.Services;

/// <summary>The content-delivery system as the app root uses it.</summary>
public interface IContentDelivery
{
    /// <summary>Loads the remote catalogue at <paramref name="url"/> and registers its key locator; its keys, or none when it did not load.</summary>
    Task<IReadOnlyList<string>?> LoadCatalogAsync(string url);

    /// <summary>Starts the query of the bytes still to download for <paramref name="key"/>.</summary>
    IDownloadSizeQuery GetDownloadSize(string key);
}
