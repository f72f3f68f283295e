using Kelvro.App.Core;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Device;
using Kelvro.Platform.WebView;

namespace Kelvro.App.UI;

/// <summary>
/// One in-app web view with its message overlay (loading, network error). The page is loaded once, on the first open
/// with a network; later opens only show it again. Once loaded, the bridge script lets the page's message events reach
/// the app; a message naming a ".glb" model hides the view and goes to <see cref="OnAvatarCreated"/>. Main thread only.
/// </summary>
public sealed class WebView : Behaviour
{
    public const string LoadingMessageName = "Loading";
    public const string NetworkErrorMessageName = "NetworkError";

    /// <summary>Installed once the page has loaded: the page's message events go to the app through the view's native handler.</summary>
    public const string BridgeScript = """
        window.KelvroBridge = {
          call: function (text) {
            if (window.kelvro && window.kelvro.postMessage) window.kelvro.postMessage(text);
            else window.location = 'kelvrobridge://' + encodeURIComponent(text);
          }
        };
        if (window.__kelvroBridgeListener) window.removeEventListener('message', window.__kelvroBridgeListener);
        window.__kelvroBridgeListener = function (event) { window.KelvroBridge.call(event.data); };
        window.addEventListener('message', window.__kelvroBridgeListener);
        document.cookie = 'webview = true';
        """;

    public PageWindow? webViewObject;
    public GameObject? messagePanel;
    public GameObject? webviewMask;

    /// <summary>The close button over the page and its messages, shown whenever the view is.</summary>
    public GameObject? closeButton;

    /// <summary>Raised when the user closes the view with its close button.</summary>
    public event Action? Closed;
    public int left, top, right, bottom;

    /// <summary>Raised with the whole message that names the created model.</summary>
    public Action<string>? OnAvatarCreated;

    private string _url = string.Empty;
    private bool _tapToClose;

    public bool Loaded { get; set; }

    /// <summary>The address of the page shown, for checking where a message came from.</summary>
    public Uri? CurrentUrl => webViewObject?.Url;

    public void OpenWebview(string url)
    {
        if (Loaded)
        {
            SetVisible(true);
            return;
        }
        _url = url;
        if (KAppServices.Current.Device.Reachability != NetworkReachability.NotReachable)
        {
            if (webViewObject is null)
            {
                ShowMessage(LoadingMessageName, tapToClose: false);
                webViewObject = GameObject.AddComponent<PageWindow>();
                webViewObject.SetVisible(false);
            }
            webViewObject.Init(KAppServices.Current.Http, OnLoaded, OnWebMessageReceived, OnLoadFailed);
            webViewObject.LoadUrl(_url);
        }
        else
        {
            ShowMessage(NetworkErrorMessageName, tapToClose: true);
        }
        SetScreenPadding(left, top, right, bottom);
    }

    public void SetVisible(bool visible)
    {
        webViewObject?.SetVisible(visible);
        closeButton?.SetActive(visible);
        if (messagePanel is not null)
        {
            webviewMask?.SetActive(visible);
            messagePanel.SetActive(visible);
        }
    }

    public bool GetVisible() => webViewObject?.IsVisible ?? false;

    /// <summary>The close button: hides the page and its messages, whatever they show.</summary>
    public void Close()
    {
        SetVisible(false);
        Closed?.Invoke();
    }

    public void CloseWebview()
    {
        if (GetVisible() && Loaded) SetVisible(false);
    }

    public void SetScreenPadding(int left, int top, int right, int bottom)
    {
        (this.left, this.top, this.right, this.bottom) = (left, top, right, bottom);
        webViewObject?.SetMargins(left, top, right, bottom);
        foreach (var area in new[] { messagePanel, closeButton })
        {
            if (area?.GetComponent<RectTransform>() is not { } rect) continue;
            float f = rect.RootCanvas?.ScaleFactor is > 0 and var s ? s : 1f;
            rect.OffsetMin = new System.Numerics.Vector2(left / f, bottom / f);
            rect.OffsetMax = new System.Numerics.Vector2(-right / f, -top / f);
        }
    }

    public void HideMessagePanel() => messagePanel?.SetActive(false);

    /// <summary>Kept for the page's retry control; a page is never loaded again while the scene lives.</summary>
    public void LoadUrlAgain()
    {
    }

    public void OnLoaded(string message)
    {
        if (Loaded) return;
        Log.Info("WebView Loaded.");
        webViewObject?.EvaluateScript(BridgeScript);
        Loaded = true;
        Invoke(DisplayWebView, 1f);
    }

    public void OnWebMessageReceived(string message)
    {
        Log.Info("Message: " + message);
        if (!message.Contains(".glb", StringComparison.Ordinal)) return;
        SetVisible(false);
        OnAvatarCreated?.Invoke(message);
    }

    public void DisplayWebView() => SetVisible(true);

    /// <summary>A page that does not load shows the network error, as no network does.</summary>
    private void OnLoadFailed(string error) => ShowMessage(NetworkErrorMessageName, tapToClose: true);

    /// <summary>Taps on the overlay while it shows the network error close the view.</summary>
    public void OverlayTapped()
    {
        if (_tapToClose) SetVisible(false);
    }

    private void ShowMessage(string name, bool tapToClose)
    {
        _tapToClose = tapToClose;
        if (messagePanel is null) return;
        messagePanel.Transform.Find(LoadingMessageName)?.GameObject.SetActive(name == LoadingMessageName);
        messagePanel.Transform.Find(NetworkErrorMessageName)?.GameObject.SetActive(name == NetworkErrorMessageName);
        webviewMask?.SetActive(true);
        messagePanel.SetActive(true);
        closeButton?.SetActive(true);
    }
}
