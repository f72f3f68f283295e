using Kelvro.App.Core.Services;

namespace Kelvro.App.Tests.Support;

/// <summary>The remote-configuration client: answers each fetch at the next frame, failed while offline.</summary>
internal sealed class FakeRemoteConfig(Kelvro.Engine.Threading.IMainThread mainThread) : IRemoteConfigClient
{
    public bool Offline { get; set; }
    public int Fetches { get; private set; }
    public Dictionary<string, string> Values { get; } = new();
    public string EnvironmentId { get; set; } = string.Empty;
    public event Action<RemoteConfigResponse>? FetchCompleted;

    public void FetchConfigs(object userAttributes, object appAttributes)
    {
        Fetches++;
        var status = Offline ? ConfigRequestStatus.Failed : ConfigRequestStatus.Success;
        mainThread.Post(() => FetchCompleted?.Invoke(new RemoteConfigResponse(status)));
    }

    public string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var v) ? v : defaultValue;
}

internal sealed class FakeCloudApp : ICloudApp
{
    public string? ProjectId { get; set; } = "test-kelvro";
    public string Status { get; set; } = "Available";
    public int Checks { get; private set; }

    public Task<string> CheckAndFixDependenciesAsync()
    {
        Checks++;
        return Task.FromResult(Status);
    }
}

internal sealed class FakeSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; private set; }
    public int Inits { get; private set; }
    public int Activations { get; private set; }

    public void Init(Action initCallback, Action<bool> onHideApp)
    {
        Inits++;
        IsInitialized = true;
        initCallback();
    }

    public void ActivateApp() => Activations++;
}

internal sealed class FakeAuth : ICloudAuth
{
    public string? CurrentUserId { get; set; }
    public int Queries { get; private set; }
    public bool SignedOut { get; private set; }

    string? ICloudAuth.CurrentUserId
    {
        get
        {
            Queries++;
            return CurrentUserId;
        }
    }

    public void SignOut()
    {
        SignedOut = true;
        CurrentUserId = null;
    }
}

/// <summary>The catalogue server: answers catalogue addresses it knows with a one-package catalogue, 404 for the rest.</summary>
internal sealed class FakeCatalogueServer : HttpMessageHandler
{
    public HashSet<string> Catalogues { get; } = new(StringComparer.Ordinal);
    public List<string> Requested { get; } = new();

    /// <summary>One package per catalogue, answering the key "content" with 1 500 000 bytes.</summary>
    public static string CatalogueJson(string key) =>
        "{\"version\":1,\"packages\":[{\"key\":\"" + key + "\",\"file\":\"" + key + ".zip\",\"size\":1500000,\"sha256\":\"" + new string('a', 64) + "\"}]}";

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string url = request.RequestUri!.ToString();
        lock (Requested) Requested.Add(url);
        var response = Catalogues.Contains(url)
            ? new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(CatalogueJson("content")) }
            : new HttpResponseMessage(System.Net.HttpStatusCode.NotFound);
        return Task.FromResult(response);
    }
}

internal sealed class FakePositionSource : IPositionSource
{
    public LocationFix? lastData { get; set; }
}

internal sealed class FakeDeviceLocation : IDeviceLocation
{
    public int Created { get; private set; }
    public bool CompassOn { get; private set; }

    public IPositionSource CreatePositionSource()
    {
        Created++;
        return new FakePositionSource();
    }

    public void EnableCompass() => CompassOn = true;
}

internal sealed class FakeAnalytics : IAnalyticsLog
{
    public List<(string Name, IReadOnlyDictionary<string, string>? Values)> Events { get; } = new();
    public Dictionary<string, string> Properties { get; } = new();

    public void LogEvent(string name, IReadOnlyDictionary<string, string>? values) => Events.Add((name, values));

    public void SetUserProperty(string name, string value) => Properties[name] = value;
}

internal sealed class FakeWeb : IWebRequests
{
    public Dictionary<string, string> Answers { get; } = new();

    public Task<string> GetTextAsync(string url) =>
        Answers.TryGetValue(url, out var text) ? Task.FromResult(text) : Task.FromException<string>(new HttpRequestException("no answer for " + url));
}

internal sealed class FakeLocales : ILocalizationSystem
{
    public List<string> Available { get; } = ["en-US", "tr-TR"];
    public Dictionary<(string Culture, string Table, string Key), string> Entries { get; } = new();
    public IReadOnlyList<string> AvailableLocales => Available;
    public string? SelectedLocale { get; private set; }

    public void SelectLocale(string? cultureName) => SelectedLocale = cultureName is not null && Available.Contains(cultureName) ? cultureName : null;

    public void SetEntry(string cultureName, string table, string key, string text) => Entries[(cultureName, table, key)] = text;
}
