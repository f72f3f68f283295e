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

internal sealed class FakeContent : IContentDelivery
{
    public HashSet<string> FailingCatalogs { get; } = new();
    public List<string> LoadedCatalogs { get; } = new();
    public Dictionary<string, long> Sizes { get; } = new();
    public int PollsBeforeDone { get; set; } = 2;

    public Task<IReadOnlyList<string>?> LoadCatalogAsync(string url)
    {
        LoadedCatalogs.Add(url);
        IReadOnlyList<string>? keys = FailingCatalogs.Contains(url) ? null : ["key-of-" + url];
        return Task.FromResult(keys);
    }

    public IDownloadSizeQuery GetDownloadSize(string key) => new Query(PollsBeforeDone, Sizes.GetValueOrDefault(key, 1_500_000));

    private sealed class Query(int polls, long result) : IDownloadSizeQuery
    {
        private int _polls = polls;
        public bool IsDone => _polls-- <= 0;
        public float PercentComplete => 0.5f;
        public long Result => result;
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
