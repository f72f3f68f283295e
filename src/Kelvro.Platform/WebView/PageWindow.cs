using System.Net.Http.Json;
using System.Text.Json;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI;

namespace Kelvro.Platform.WebView;

/// <summary>
/// The in-app web view: a window over the app that loads a page by address (http or https only, at most
/// <see cref="MaxPageBytes"/>; its scripts navigate only among the origins it was opened for), raises a callback when
/// it has loaded, runs scripts the app evaluates in the page and passes on the messages those scripts send to the app
/// (through the native handler or a navigation to <see cref="WebPageScript.BridgeScheme"/>). It shows pages of
/// <see cref="WebPage"/>'s format inside margins given in screen pixels. Main thread only.
/// </summary>
public sealed class PageWindow : Behaviour
{
    public const int SortingOrder = 20000;

    /// <summary>A page larger than this (bytes) is not loaded.</summary>
    public const int MaxPageBytes = 2 * 1024 * 1024;

    private readonly HashSet<string> _origins = new(StringComparer.OrdinalIgnoreCase);

    private HttpClient? _http;
    private Action<string>? _loaded;
    private Action<string>? _message;
    private Action<string>? _failed;
    private WebPageScript? _script;
    private PageWindowView? _view;
    private bool _visible = true;
    private int _generation;
    private (int Left, int Top, int Right, int Bottom) _margins;

    /// <summary>The address of the page shown or loading.</summary>
    public Uri? Url { get; private set; }

    /// <summary>The page shown; none while loading or after a failed load.</summary>
    public WebPage? Page { get; private set; }

    /// <summary>Why the last load or post failed; none otherwise.</summary>
    public string? Error { get; private set; }

    public bool IsLoading { get; private set; }

    public bool IsPosting { get; private set; }

    /// <summary>The value chosen in each section of the page (the first option until another is chosen).</summary>
    public IReadOnlyDictionary<string, string> Choices => _choices;

    private readonly Dictionary<string, string> _choices = new(StringComparer.Ordinal);

    /// <summary>The page's cookies as the page's script sees them.</summary>
    public string Cookie => _script?.Cookie ?? string.Empty;

    /// <param name="pageLoaded">Raised with the address each time a page has loaded.</param>
    /// <param name="scriptMessage">Raised with each text a script of the page sends to the app.</param>
    /// <param name="pageFailed">Raised with the reason when a page does not load.</param>
    public void Init(HttpClient http, Action<string> pageLoaded, Action<string> scriptMessage, Action<string>? pageFailed = null)
    {
        _http = http;
        _loaded = pageLoaded;
        _message = scriptMessage;
        _failed = pageFailed;
    }

    /// <summary>
    /// Loads a page the app opens; its origin becomes one the page's scripts may navigate to, as may those of
    /// <see cref="AllowOrigin"/>.
    /// </summary>
    public void LoadUrl(string url)
    {
        if (Resolve(url) is not { } target) return;
        _origins.Add(Origin(target));
        _ = Load(target);
    }

    /// <summary>Lets the page's scripts navigate to pages of this origin as well (an address; its origin counts).</summary>
    public void AllowOrigin(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") _origins.Add(Origin(uri));
    }

    /// <summary>The origins the page was opened for.</summary>
    public IReadOnlyCollection<string> AllowedOrigins => _origins;

    private Uri? Resolve(string url)
    {
        var target = Url is not null && Uri.TryCreate(Url, url, out var relative) ? relative
            : Uri.TryCreate(url, UriKind.Absolute, out var absolute) ? absolute : null;
        if (target is null || target.Scheme is not ("http" or "https"))
        {
            Log.Warning($"Web view refused the address '{url}': only http and https pages load.");
            return null;
        }
        return target;
    }

    /// <summary>Runs a script in the page shown; answers the script's error, or none.</summary>
    public string? EvaluateScript(string script)
    {
        if (_script is null) return "no page is loaded";
        var error = _script.Evaluate(script);
        if (error is not null) Log.Warning("Web view script error: " + error);
        return error;
    }

    /// <summary>Margins of the page inside the screen, in pixels.</summary>
    public void SetMargins(int left, int top, int right, int bottom)
    {
        _margins = (left, top, right, bottom);
        _view?.SetMargins(left, top, right, bottom);
    }

    public void SetVisible(bool visible)
    {
        _visible = visible;
        _view?.GameObject.SetActive(visible);
    }

    public bool IsVisible => _visible;

    public void Choose(string section, string value)
    {
        if (Page?.Sections.FirstOrDefault(s => s.Name == section) is not { } found || found.Options.All(o => o.Value != value)) return;
        _choices[section] = value;
        _view?.ShowChoices();
    }

    /// <summary>
    /// Posts the page's choices to its action (same origin only); the answer's "message" is raised in the page as a
    /// message event from the page's own origin, as the page's code would post it.
    /// </summary>
    public async Task Submit()
    {
        if (Page?.Submit is not { } submit || Url is null || _http is null || IsPosting) return;
        if (!Uri.TryCreate(Url, submit.Action, out var action) || Origin(action) != Origin(Url))
        {
            Log.Warning($"Web view refused to post to '{submit.Action}': not the page's origin.");
            return;
        }
        int generation = _generation;
        IsPosting = true;
        _view?.ShowChoices();
        try
        {
            using var response = await _http.PostAsJsonAsync(action, _choices);
            response.EnsureSuccessStatusCode();
            var answer = await response.Content.ReadFromJsonAsync<JsonElement>();
            if (generation != _generation) return;
            if (answer.ValueKind == JsonValueKind.Object && answer.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String)
            {
                var error = _script?.DispatchMessage(m.GetString()!, Origin(Url));
                if (error is not null) Log.Warning("Web view script error: " + error);
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or JsonException or TaskCanceledException or NotSupportedException)
        {
            if (generation == _generation) Error = ex.Message;
            Log.Warning($"Web view post to '{action}' failed: {ex.Message}");
        }
        finally
        {
            if (generation == _generation)
            {
                IsPosting = false;
                _view?.ShowChoices();
            }
        }
    }

    /// <summary>"scheme://host:port" of an address.</summary>
    public static string Origin(Uri url) => url.GetLeftPart(UriPartial.Authority);

    protected override void OnDestroy()
    {
        _generation++;
        if (_view is not null) Destroy(_view.GameObject);
    }

    private async Task Load(Uri target)
    {
        int generation = ++_generation;
        Url = target;
        Page = null;
        Error = null;
        IsLoading = true;
        _script = null;
        _choices.Clear();
        EnsureView().ShowLoading();
        try
        {
            if (_http is null) throw new InvalidOperationException("the web view was not initialised");
            string text = await ReadCapped(_http, target);
            if (generation != _generation) return;
            var page = WebPage.Parse(text);
            Page = page;
            foreach (var section in page.Sections) _choices[section.Name] = section.Options[0].Value;
            _script = new WebPageScript(target, text => _message?.Invoke(text), Navigate);
            IsLoading = false;
            _view!.ShowPage(page);
            _loaded?.Invoke(target.ToString());
        }
        catch (Exception ex) when (ex is HttpRequestException or FormatException or TaskCanceledException or InvalidOperationException)
        {
            if (generation != _generation) return;
            IsLoading = false;
            Error = ex.Message;
            _view!.ShowError();
            Log.Warning($"Web view could not load '{target}': {ex.Message}");
            _failed?.Invoke(ex.Message);
        }
    }

    private void Navigate(string target)
    {
        if (target.StartsWith(WebPageScript.BridgeScheme, StringComparison.OrdinalIgnoreCase))
        {
            string text = target[WebPageScript.BridgeScheme.Length..];
            if (text.StartsWith("//", StringComparison.Ordinal)) text = text[2..];
            _message?.Invoke(Uri.UnescapeDataString(text));
            return;
        }
        // A script navigates only among the origins the page was opened for.
        if (Resolve(target) is not { } address) return;
        if (!_origins.Contains(Origin(address)))
        {
            Log.Warning($"Web view refused a script's navigation to {Origin(address)}: not an origin the page was opened for.");
            return;
        }
        _ = Load(address);
    }

    // The page's text, refused (as a failed load) beyond MaxPageBytes before more is read.
    private static async Task<string> ReadCapped(HttpClient http, Uri target)
    {
        using var response = await http.GetAsync(target, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > MaxPageBytes) throw TooLarge();
        await using var stream = await response.Content.ReadAsStreamAsync();
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > MaxPageBytes) throw TooLarge();
            buffer.Write(chunk, 0, read);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static InvalidOperationException TooLarge() => new($"the page is larger than {MaxPageBytes / (1024 * 1024)} MB");

    private PageWindowView EnsureView()
    {
        if (_view is not null) return _view;
        var go = new GameObject("[Web view]", Transform);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        _view = go.AddComponent<PageWindowView>();
        _view.window = this;
        _view.SetMargins(_margins.Left, _margins.Top, _margins.Right, _margins.Bottom);
        go.SetActive(_visible);
        return _view;
    }
}
