using Kelvro.Engine.Hosting;
using Kelvro.Platform.Backend;
using Kelvro.Platform.Content;
using Kelvro.Platform.Content.Scenes;

namespace Kelvro.Platform.Tests.Content;

/// <summary>A headless world, the test content served by a started backend over loopback, and a content client on it.</summary>
internal sealed class ContentRig : IDisposable
{
    /// <param name="prepare">Changes to the package sources before the backend packs them.</param>
    /// <param name="contentRoot">Serve this content folder (packed into the temporary folder) instead of the test site's.</param>
    public ContentRig(ComponentFactoryRegistry? factories = null, Action<ContentTestSite>? prepare = null, string? contentRoot = null,
        PackageAssetCache? assets = null)
    {
        Site = new ContentTestSite();
        prepare?.Invoke(Site);
        Host = new HeadlessHost();
        Offline = new OfflineSwitch();
        Backend = contentRoot is null
            ? Site.CreateBackend(Offline)
            : new EmbeddedBackend(new BackendOptions
            {
                ContentRoot = contentRoot,
                PackedContentDir = Site.PackedDir,
                UtilityUserName = ContentTestSite.UtilityUser,
                UtilityPassword = ContentTestSite.UtilityPassword,
            }, Offline, Host.Clock, Host.World.Logger);
        Host.RunUntilComplete(Backend.EnsureStartedAsync(), Patience);
        Http = OfflineMessageHandler.CreateClient(Offline);
        Client = new ContentClient(Http, new ContentCache(Site.CacheDir), Host.World.MainThread, Host.World.Logger);
        Loader = new PackageLoader(Client, factories ?? ComponentFactoryRegistry.CreateDefault(), Host.World, assets);
    }

    /// <summary>Virtual seconds to wait for loopback work; generous, since a busy machine runs frames fast but I/O slowly.</summary>
    public const double Patience = 600;

    public ContentTestSite Site { get; }
    public HeadlessHost Host { get; }
    public OfflineSwitch Offline { get; }
    public EmbeddedBackend Backend { get; }
    public HttpClient Http { get; }
    public ContentClient Client { get; }
    public PackageLoader Loader { get; }

    public Uri CatalogueUri => Backend.Address("/content/" + ContentCatalogue.FileName);

    public IReadOnlyList<string> LoadCatalogue() => Host.RunUntilComplete(Client.LoadCatalogueAsync(CatalogueUri), Patience);

    public long SizeOf(string key) => Host.RunUntilComplete(Client.GetDownloadSizeAsync(key), Patience);

    public ContentDownload Download(string key)
    {
        var handle = Client.DownloadDependencies(key);
        Host.RunUntil(() => handle.IsDone, Patience);
        return handle;
    }

    public T Run<T>(Task<T> task) => Host.RunUntilComplete(task, Patience);

    public void Until(Func<bool> condition) => Host.RunUntil(condition, Patience);

    public CataloguePackage Package(string key) => Client.Find(key)!.Package;

    public void Dispose()
    {
        Backend.StopAsync().GetAwaiter().GetResult();
        Http.Dispose();
        Host.Dispose();
        Site.Dispose();
    }
}
