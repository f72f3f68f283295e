/*
 * Assembles the object trees for two web pages and wires them to the components that run them; it
 * holds no state of its own. Build makes the root and its controller, then calls View once per
 * page to create a WebView and fill the fields it works through. Nodes, message panels and close
 * bars all start inactive: the controller activates one view's node, and that WebView then
 * switches its panel and close bar. The page window is not built here, since WebView adds it on
 * first open.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>
/// Builds the web views of the main interface under "WebViews": the controller with the avatar editor's view and the
/// token exchange's view, each with its message overlay (ground, spinner, "Loading" and "NetworkError" messages) on a
/// canvas just below the page's.
/// </summary>
public static class WebViewView
{
    public const string RootName = "WebViews";
    public const string EditAvatarName = "EditAvatarView";
    public const string TokenExchangeName = "TokenExchangeView";
    /// <summary>
    /// One below the page, so a visible page covers the messages; the close bar sits one above it
    /// and stays reachable over both.
    /// </summary>
    public const int OverlayOrder = Platform.WebView.PageWindow.SortingOrder - 1;

    public static WebViewController Build(Transform parent)
    {
        var root = UiKit.Node(RootName, parent);
        var controller = root.GameObject.AddComponent<WebViewController>();
        controller.editAvatarView = View(EditAvatarName, root.Transform);
        controller.tokenExchangeView = View(TokenExchangeName, root.Transform);
        return controller;
    }

    private static WebView View(string name, Transform parent)
    {
        var node = UiKit.Node(name, parent);
        var view = node.GameObject.AddComponent<WebView>();
        var panel = UiKit.Node("MessagePanel", node.Transform);
        UiKit.OwnCanvas(panel.GameObject, UiLayers.Default, OverlayOrder);
        var mask = UiKit.Box("Mask", panel.Transform, Palette.LightGround, takesTouches: true);
        // Taps anywhere on the mask reach OverlayTapped, which hides the view only while the
        // network error is up, so a tap during loading does nothing.
        mask.GameObject.AddComponent<Button>().OnClick.AddListener(view.OverlayTapped);
        Message(WebView.LoadingMessageName, panel.Transform, "webview_loading", Icons.CloudDownload);
        Message(WebView.NetworkErrorMessageName, panel.Transform, "ui_popup_nointernet_description", Icons.Warning);
        panel.GameObject.SetActive(false);
        // WebView skips null fields silently, so a missing assignment here would lose that part
        // without an error.
        view.messagePanel = panel.GameObject;
        view.webviewMask = mask.GameObject;
        view.closeButton = CloseButton(node.Transform, view);
        node.GameObject.SetActive(false);
        return view;
    }

    /// <summary>The round close button at the top right of the page and its messages, so the view can always be left.</summary>
    private static GameObject CloseButton(Transform parent, WebView view)
    {
        var bar = UiKit.Node("CloseBar", parent);
        UiKit.OwnCanvas(bar.GameObject, UiLayers.Default, Platform.WebView.PageWindow.SortingOrder + 1);
        var round = UiKit.Box("Button_Close", bar.Transform, Palette.Surface.WithAlpha(0.92f), Metrics.TouchTarget / 2, takesTouches: true);
        round.RectTransform.At(new Vector2(1, 1), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget),
            new Vector2(-Metrics.GapSmall, -Metrics.GapSmall), new Vector2(1, 1));
        var button = round.GameObject.AddComponent<Button>();
        button.TargetGraphic = round;
        // Unlike a tap on the mask, Close also raises the view's Closed event.
        button.OnClick.AddListener(view.Close);
        UiKit.Icon("Icon", round.Transform, Icons.Close, Metrics.IconSize, Palette.Text);
        bar.GameObject.SetActive(false);
        // The whole bar is returned, not the button, so SetScreenPadding insets the bar and the
        // button moves with its corner.
        return bar.GameObject;
    }

    /// <summary>
    /// The name must be one of WebView's message constants, because ShowMessage finds the node by
    /// it under the panel and activates only the match.
    /// </summary>
    private static void Message(string name, Transform parent, string key, string icon)
    {
        var node = UiKit.Node(name, parent);
        var glyph = UiKit.Icon("Icon", node.Transform, icon, 120, Palette.TextMuted);
        glyph.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(0, 120));
        var text = UiKit.Label("Text", node.Transform, key, TypeScale.Body, Palette.TextMuted, FontStyle.Normal, TextAnchor.MiddleCenter);
        text.GetComponent<Text>()!.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(840, 200), new Vector2(0, -60));
        node.GameObject.SetActive(false);
    }
}
