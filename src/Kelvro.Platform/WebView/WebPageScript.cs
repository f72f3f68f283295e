using Jint;
using Jint.Native;
using Jint.Runtime;

namespace Kelvro.Platform.WebView;

/// <summary>
/// The script context of one loaded page: a global <c>window</c> with message-event listeners, <c>document.cookie</c>,
/// <c>location</c> and the view's native message handler <c>window.kelvro.postMessage</c>. Only scripts the app
/// evaluates run here, with bounded time, statements, recursion, memory (also within one call that builds a text or an
/// array) and regular-expression time, and without access to .NET.
/// </summary>
internal sealed class WebPageScript
{
    /// <summary>Navigations to this scheme carry a message to the app instead of loading a page.</summary>
    public const string BridgeScheme = "kelvrobridge:";

    private const string Prelude = """
        var window = globalThis;
        (function (native) {
          var listeners = {};
          window.addEventListener = function (type, fn) {
            var list = listeners[type] || (listeners[type] = []);
            if (list.indexOf(fn) < 0) list.push(fn);
          };
          window.removeEventListener = function (type, fn) {
            var list = listeners[type];
            if (!list) return;
            var i = list.indexOf(fn);
            if (i >= 0) list.splice(i, 1);
          };
          window.__dispatch = function (type, event) {
            (listeners[type] || []).slice().forEach(function (fn) { fn(event); });
          };
          window.kelvro = { postMessage: function (text) { native.PostMessage(String(text)); } };
          var location = { assign: function (url) { native.Navigate(String(url)); } };
          Object.defineProperty(location, 'href', {
            get: function () { return native.Url(); }, set: function (url) { native.Navigate(String(url)); } });
          Object.defineProperty(window, 'location', {
            get: function () { return location; }, set: function (url) { native.Navigate(String(url)); } });
          window.document = {};
          Object.defineProperty(window.document, 'cookie', {
            get: function () { return native.Cookie(); }, set: function (text) { native.SetCookie(String(text)); } });
        })(__native);
        delete globalThis.__native;
        (function () {
          // One call must not build a text beyond the memory limit, which is only checked between statements.
          var most = __maxLength;
          [['repeat', function (s, a) { return s.length * Number(a[0]); }],
           ['padStart', function (s, a) { return Number(a[0]); }],
           ['padEnd', function (s, a) { return Number(a[0]); }]].forEach(function (entry) {
            var original = String.prototype[entry[0]], size = entry[1];
            Object.defineProperty(String.prototype, entry[0], { writable: true, configurable: true, value: function () {
              var s = String(this);
              if (size(s, arguments) > most) throw new RangeError('Invalid string length');
              return original.apply(s, arguments);
            } });
          });
        })();
        delete globalThis.__maxLength;
        """;

    /// <summary>The script's memory limit in bytes; a single text is at most half of it in UTF-16 units.</summary>
    public const long MemoryLimit = 16_000_000;

    /// <summary>How long one regular expression may run, as a script may.</summary>
    public static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(2);

    private readonly Jint.Engine _engine;
    private readonly Native _native;

    public WebPageScript(Uri url, Action<string> message, Action<string> navigate)
    {
        _native = new Native(url, message, navigate);
        _engine = new Jint.Engine(o =>
        {
            o.TimeoutInterval(RunLimit).MaxStatements(100_000).LimitRecursion(64).LimitMemory(MemoryLimit);
            o.Constraints.RegexTimeout = RunLimit;
            o.Constraints.MaxArraySize = 1_000_000;
        });
        _engine.SetValue("__native", _native);
        _engine.SetValue("__maxLength", MemoryLimit / 2);
        _engine.Execute(Prelude);
    }

    /// <summary>The page's cookies as "name=value; …".</summary>
    public string Cookie => _native.Cookie();

    /// <summary>Runs a script; an error in it is answered as text (as a browser's console would show it), never thrown.</summary>
    public string? Evaluate(string script)
    {
        try
        {
            _engine.Execute(script);
            return null;
        }
        catch (Exception ex) when (IsScriptError(ex))
        {
            return ex.Message;
        }
    }

    /// <summary>Raises a message event in the page, as the page's own code posting to its window does.</summary>
    public string? DispatchMessage(string data, string origin)
    {
        try
        {
            var dispatch = _engine.GetValue("__dispatch");
            _engine.Invoke(dispatch, "message", JsValue.FromObject(_engine, new MessageEvent(data, origin)));
            return null;
        }
        catch (Exception ex) when (IsScriptError(ex))
        {
            return ex.Message;
        }
    }

    private static bool IsScriptError(Exception ex) =>
        ex is JintException or Acornima.ParseErrorException or TimeoutException or System.Text.RegularExpressions.RegexMatchTimeoutException;

    private sealed record MessageEvent(string data, string origin);

    /// <summary>What the page's script may call; methods only, no other .NET type is reachable.</summary>
    private sealed class Native(Uri url, Action<string> message, Action<string> navigate)
    {
        private readonly SortedDictionary<string, string> _cookies = new(StringComparer.Ordinal);

        public void PostMessage(string text) => message(text);

        public void Navigate(string target) => navigate(target);

        public string Url() => url.ToString();

        public string Cookie() => string.Join("; ", _cookies.Select(c => c.Key + "=" + c.Value));

        /// <summary>"name = value; attributes": the pair before the first ';' is kept, trimmed.</summary>
        public void SetCookie(string text)
        {
            string pair = text.Split(';', 2)[0];
            int eq = pair.IndexOf('=');
            if (eq <= 0) return;
            string name = pair[..eq].Trim(), value = pair[(eq + 1)..].Trim();
            if (name.Length > 0) _cookies[name] = value;
        }
    }
}
