using System.Globalization;
using System.Text.Json;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Threading;

namespace Kelvro.Platform.RemoteConfig;

/// <summary>
/// Remote settings of one environment ("dev-kelvro", "prod-kelvro", …, a setting of the build), fetched from the
/// backend's GET /remote-config/{environmentId} with the user's and the app's attributes as query parameters.
/// A fetch answers through <see cref="FetchCompleted"/> on the main thread; until one succeeds every lookup answers
/// the caller's default. Offline, a fetch fails without a request.
/// </summary>
public sealed class RemoteConfigService : IDisposable
{
    private readonly HttpClient _http;
    private readonly Uri _backend;
    private readonly IMainThread _mainThread;
    private readonly Logger _logger;
    private readonly Func<bool> _offline;
    private string _environmentId = string.Empty;
    private Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);

    /// <param name="backendBaseAddress">The embedded backend's address, such as http://127.0.0.1:5123/.</param>
    /// <param name="offline">When it answers true, fetches fail at once (the app's offline switch).</param>
    /// <param name="handler">The HTTP stack; null for the default one.</param>
    public RemoteConfigService(string environmentId, Uri backendBaseAddress, IMainThread mainThread, Logger logger,
        Func<bool>? offline = null, HttpMessageHandler? handler = null)
    {
        EnvironmentId = environmentId;
        _backend = backendBaseAddress;
        _mainThread = mainThread;
        _logger = logger;
        _offline = offline ?? (() => false);
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = TimeSpan.FromSeconds(10);
    }

    /// <summary>The environment fetched from; may change before a fetch (start-up picks the build's).</summary>
    public string EnvironmentId
    {
        get => _environmentId;
        set
        {
            if (string.IsNullOrEmpty(value) || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                throw new ArgumentException($"'{value}' is not an environment id (letters, digits, '-' and '_').", nameof(value));
            _environmentId = value;
        }
    }

    public RemoteConfigFetchStatus LastFetchStatus { get; private set; } = RemoteConfigFetchStatus.None;

    /// <summary>Raised on the main thread when a fetch ends, successful or not.</summary>
    public event Action<RemoteConfigFetchResult>? FetchCompleted;

    /// <summary>The keys of the last successful fetch.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>
    /// Fetches the environment's settings. The task and <see cref="FetchCompleted"/> answer on the main thread with the
    /// result; the task never faults. Call on the main thread.
    /// </summary>
    public Task<RemoteConfigFetchResult> FetchAsync(IReadOnlyDictionary<string, string>? userAttributes = null,
        IReadOnlyDictionary<string, string>? appAttributes = null, CancellationToken cancellationToken = default)
    {
        LastFetchStatus = RemoteConfigFetchStatus.Pending;
        var done = new TaskCompletionSource<RemoteConfigFetchResult>();
        var uri = RequestUri(userAttributes, appAttributes);
        var environment = EnvironmentId;
        _ = Task.Run(async () =>
        {
            Dictionary<string, JsonElement>? values = null;
            string? error = null;
            try
            {
                if (_offline()) error = "offline";
                else
                {
                    using var response = await _http.GetAsync(uri, cancellationToken).ConfigureAwait(false);
                    if (!response.IsSuccessStatusCode) error = $"HTTP {(int)response.StatusCode}";
                    else
                    {
                        var text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
                        using var document = JsonDocument.Parse(text);
                        if (document.RootElement.ValueKind != JsonValueKind.Object) error = "the answer is not a JSON object";
                        else values = document.RootElement.EnumerateObject()
                            .ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal);
                    }
                }
            }
            catch (Exception ex)
            {
                error = ex is OperationCanceledException ? "cancelled or timed out" : ex.Message;
            }
            _mainThread.Post(() =>
            {
                if (values is not null) _values = values;
                LastFetchStatus = values is not null ? RemoteConfigFetchStatus.Success : RemoteConfigFetchStatus.Failed;
                var result = new RemoteConfigFetchResult(LastFetchStatus, environment, error);
                if (error is null) _logger.Info($"Remote config {environment}: {_values.Count} values");
                else _logger.Warning($"Remote config {environment} fetch failed: {error}");
                try { FetchCompleted?.Invoke(result); }
                finally { done.TrySetResult(result); }
            });
        }, CancellationToken.None);
        return done.Task;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!,
            JsonValueKind.Null => defaultValue,
            _ => v.GetRawText(),
        } : defaultValue;

    public bool GetBool(string key, bool defaultValue = false)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String when bool.TryParse(v.GetString(), out var b) => b,
            JsonValueKind.Number when v.TryGetInt64(out var n) => n != 0,
            _ => defaultValue,
        };
    }

    public long GetLong(string key, long defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) return n;
        if (v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return n;
        return defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        long value = GetLong(key, defaultValue);
        return value is >= int.MinValue and <= int.MaxValue ? (int)value : defaultValue;
    }

    public double GetDouble(string key, double defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number) return v.GetDouble();
        if (v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        return defaultValue;
    }

    public void Dispose() => _http.Dispose();

    private Uri RequestUri(IReadOnlyDictionary<string, string>? user, IReadOnlyDictionary<string, string>? app)
    {
        var query = new List<string>();
        void Add(string prefix, IReadOnlyDictionary<string, string>? attributes)
        {
            if (attributes is null) return;
            foreach (var (name, value) in attributes.OrderBy(a => a.Key, StringComparer.Ordinal))
                query.Add(Uri.EscapeDataString(prefix + name) + "=" + Uri.EscapeDataString(value ?? string.Empty));
        }
        Add("user.", user);
        Add("app.", app);
        var path = "remote-config/" + Uri.EscapeDataString(EnvironmentId) + (query.Count == 0 ? string.Empty : "?" + string.Join('&', query));
        return new Uri(_backend, path);
    }
}
