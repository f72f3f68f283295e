using Kelvro.App.Core;
using Kelvro.Engine.Core;

namespace Kelvro.App.UI;

/// <summary>
/// Owns the two web views of the main interface, the avatar editor and the token exchange, and opens one of them with
/// its page: the editor at the remote setting "AvatarEditorUrl" (the avatar service's "/avatar", in the selected
/// language), the exchange at "ExchangeUrl".
/// </summary>
public sealed class WebViewController : Behaviour
{
    public const string AvatarEditorUrlKey = "AvatarEditorUrl";
    public const string AvatarModelHostKey = "AvatarModelHost";
    public const string ExchangeUrlKey = "ExchangeUrl";
    public const string EditorPath = "/avatar";

    public WebView? editAvatarView;
    public WebView? tokenExchangeView;

    public void OpenWebview(WebviewWindow window)
    {
        editAvatarView?.GameObject.SetActive(window == WebviewWindow.AvatarEdit);
        tokenExchangeView?.GameObject.SetActive(window == WebviewWindow.TokenExchange);
        var view = window == WebviewWindow.AvatarEdit ? editAvatarView : tokenExchangeView;
        view?.OpenWebview(window == WebviewWindow.AvatarEdit ? EditorAddress().ToString() : ExchangeAddress());
    }

    public void OpenExchange() => OpenWebview(WebviewWindow.TokenExchange);

    /// <summary>The editor page in the selected language.</summary>
    public static Uri EditorAddress()
    {
        var services = KAppServices.Current;
        string setting = services.RemoteConfig?.GetString(AvatarEditorUrlKey, string.Empty) ?? string.Empty;
        var editor = KApp.ResolveAddress(setting.Length > 0 ? setting : EditorPath) ?? new Uri(services.BackendAddress ?? new Uri("http://127.0.0.1/"), EditorPath);
        string language = services.Locales.SelectedLocale?.Code ?? string.Empty;
        return language.Length == 0 ? editor : new UriBuilder(editor) { Query = "lang=" + Uri.EscapeDataString(language) }.Uri;
    }

    /// <summary>The host whose addresses are avatar models: the setting "AvatarModelHost", else the editor's.</summary>
    public static Uri ModelHost()
    {
        string setting = KAppServices.Current.RemoteConfig?.GetString(AvatarModelHostKey, string.Empty) ?? string.Empty;
        return (setting.Length > 0 ? KApp.ResolveAddress(setting) : null) ?? EditorAddress();
    }

    private static string ExchangeAddress() => KAppServices.Current.RemoteConfig?.GetString(ExchangeUrlKey, string.Empty) ?? string.Empty;
}
