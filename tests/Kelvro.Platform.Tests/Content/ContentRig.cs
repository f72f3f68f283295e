using Kelvro.Engine.Hosting;
using Kelvro.Platform.Backend;
using Kelvro.Platform.Content;
using Kelvro.Platform.Content.Scenes;

namespace Kelvro.Platform.Tests.Content;

/// <summary>A headless world, the test content served by a started backend over loopback, and a content client on it.</summary>
internal sealed class ContentRig : IDisposable
{
    public ContentRig(ComponentFactoryRegistry? factories = null)
    {
        Site = new ContentTestSite();
        Host = new HeadlessHost();
        Offline = new OfflineSwitch();
        Backend = Site.CreateBackend(Offline);
        Host.RunUntilComplete(Backend.EnsureStartedAsync());
        Http = OfflineMessageHandler.CreateClient(Offline);
        Client = new ContentClient(Http, new ContentCache(Site.CacheDir), Host.World.MainThread, Host.World.Logger);
        Loader = new PackageLoader(Client, factories ?? ComponentFactoryRegistry.CreateDefault(), Host.World);
    }

    public ContentTestSite Site { get; }
    public HeadlessHost Host { get; }
    public OfflineSwitch Offline { get; }
    public EmbeddedBackend Backend { get; }
    public HttpClient Http { get; }
    public ContentClient Client { get; }
    public PackageLoader Loader { get; }

    public Uri CatalogueUri => Backend.Address("/content/" + ContentCatalogue.FileName);

    public IReadOnlyList<string> LoadCatalogue() => Host.RunUntilComplete(Client.LoadCatalogueAsync(CatalogueUri));

    public long SizeOf(string key) => Host.RunUntilComplete(Client.GetDownloadSizeAsync(key));

    public ContentDownload Download(string key)
    {
        var handle = Client.DownloadDependencies(key);
        Host.RunUntil(() => handle.IsDone);
        return handle;
    }

    public CataloguePackage Package(string key) => Client.Find(key)!.Package;

    public void Dispose()
    {
        Backend.StopAsync().GetAwaiter().GetResult();
        Http.Dispose();
        Host.Dispose();
        Site.Dispose();
    }
}
