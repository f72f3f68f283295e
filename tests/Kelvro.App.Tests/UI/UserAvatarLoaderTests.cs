/*
 * Drives the avatar loader from opening the web editor to a model placed in the scene, against a
 * fake backend. The constructor signs in a user, waits for the app to start and wires a loader by
 * hand to a web view, a loading label, a model area and a camera constraint; Dispose then releases
 * the harness. Tests either go through the editor with OpenEditorAndFinish or put an address on
 * the user and call LoadUserAvatar. Results are read from the stored user record, the player
 * settings and the loader's fields, and the backend's request counts show what was fetched.
 */
using Kelvro.App.Core;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Settings;
using Kelvro.Engine.UI;
using Kelvro.Platform.Device;

namespace Kelvro.App.Tests.UI;

/// <summary>The avatar editor in its web view and the user's model, against the fake backend's editor and models.</summary>
public sealed class UserAvatarLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own harness,
    /// user and backend counts.
    /// </summary>
    private readonly AppHarness _harness = new AppHarness().Seed();
    private readonly SignedInUser _user;
    private readonly UserAvatarLoader _loader;
    private readonly PositionConstraint _camera;

    public UserAvatarLoaderTests()
    {
        // Set before StartApp, so the value is in place whenever the app first reads its remote
        // settings.
        _harness.Backend.RemoteSettings["DecoyModelUrl"] = FakeBackend.DecoyModelUrl;
        _user = SignedInUser.Create(_harness);
        var app = _harness.StartApp();
        // Tests write to userInformation directly, so the record has to be there before any of
        // them begins.
        _harness.Host.RunUntil(() => app.isAppInit && app.userManager?.userInformation is not null, AppHarness.Patience);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var loaderObject = new GameObject("UserAvatarLoader");
        _loader = loaderObject.AddComponent<UserAvatarLoader>();
        _loader.webViewController = WebViewView.Build(canvas.Transform);
        _loader.loadingLabel = new GameObject("Loading", canvas.Transform);
        _loader.AvatarArea = new GameObject("AvatarArea").Transform;
        _camera = new GameObject("AvatarCam").AddComponent<PositionConstraint>();
        // A source with full weight but no transform yet; the loader is expected to put the
        // avatar's head into this slot, index 0.
        _camera.AddSource(new ConstraintSource { weight = 1f });
        _loader.avatarCam = _camera.GameObject;
        _harness.Host.Step();
    }

    public void Dispose() => _harness.Dispose();

    private WebView Editor => _loader.webViewController!.editAvatarView!;

    /// <summary>
    /// A missing field or a value that is not a string reads as empty, so a test has one form to
    /// check for "nothing stored".
    /// </summary>
    private string StoredAvatarUrl() => _user.Stored().GetValueOrDefault("avatarUrl") as string ?? string.Empty;

    private void OpenEditorAndFinish()
    {
        _loader.OpenWebView();
        // Submit acts on the page, so the page has to be loaded and on screen first.
        _harness.Host.RunUntil(() => Editor.Loaded && Editor.GetVisible(), AppHarness.Patience);
        _harness.Run(Editor.webViewObject!.Submit());
        // Two more steps let the loader react to the editor's message before the caller looks at
        // the result.
        _harness.Host.Step(2);
    }

    [Fact]
    public void A_model_made_in_the_editor_is_stored_loaded_and_followed_by_the_camera()
    {
        OpenEditorAndFinish();
        // The model arrives some steps after the message, so the test polls for it instead of
        // reading the field straight away.
        _harness.Host.RunUntil(() => _loader.avatar is not null, AppHarness.Patience);

        Assert.False(Editor.GetVisible(), "the editor hides once the model is made");
        Assert.Equal(FakeBackend.AvatarModelUrl, StoredAvatarUrl());
        // The address is kept in two places, the user's record and the local settings, and both
        // have to match.
        Assert.Equal(FakeBackend.AvatarModelUrl, PlayerSettings.GetString(UserAvatarLoader.AvatarUrlKey));
        Assert.Same(_loader.AvatarArea, _loader.avatar!.Transform.Parent);
        Assert.NotNull(_loader.avatarHead);
        Assert.Same(_loader.avatarHead, _camera.GetSource(0).sourceTransform);
        Assert.False(_loader.isLoadingAvatar);
        Assert.False(_loader.loadingLabel!.ActiveSelf);
        Assert.Contains("app_homepage_avatar_display_warning_avatarcreated", _harness.Analytics.EventNames);
        Assert.Equal(1, _harness.LogCount("WebView Loaded."));
    }

    [Theory]
    [InlineData("http://evil.example/avatars/models/made.glb")]
    [InlineData("http://127.0.0.1:10/avatars/models/made.glb")]
    [InlineData("file:///tmp/made.glb")]
    [InlineData("http://127.0.0.1:9/avatars/models/made.glb.txt")]
    public void A_model_address_off_the_avatar_host_is_neither_stored_nor_downloaded(string message)
    {
        // The fake editor sends this text as its model address. The cases differ from an accepted
        // one by host name, by port, by scheme and by an extra ending after .glb.
        _harness.Backend.AvatarMessage = message;
        OpenEditorAndFinish();
        // Nothing is supposed to happen, so there is no condition to wait for; the two seconds
        // give a late store or download time to show up.
        _harness.Host.RunFor(2);

        Assert.Equal(string.Empty, StoredAvatarUrl());
        Assert.Null(_loader.avatar);
        Assert.Equal(0, _harness.Backend.RequestCount("http://evil.example"));
        Assert.True(_harness.LogCount("Avatar address refused") >= 1);
    }

    [Fact]
    public void Opening_the_editor_again_shows_the_loaded_page_without_loading_it_again()
    {
        _loader.OpenWebView();
        _harness.Host.RunUntil(() => Editor.Loaded && Editor.GetVisible(), AppHarness.Patience);
        // Hides the view but keeps the page, so the second opening has to show it at once, without
        // a host step or a second request.
        Editor.SetVisible(false);
        _loader.OpenWebView();
        Assert.True(Editor.GetVisible());
        Assert.Equal(1, _harness.Backend.RequestCount(FakeBackend.AvatarEditorUrl));
    }

    [Fact]
    public void Without_a_network_the_editor_shows_the_network_error_and_a_tap_closes_it()
    {
        // Set before opening, because OpenWebView decides between the page and the error; the
        // checks follow without a step.
        _harness.Device.Reachability = NetworkReachability.NotReachable;
        _loader.OpenWebView();
        var panel = Editor.messagePanel!;
        Assert.True(panel.ActiveSelf);
        Assert.True(panel.Transform.Find(WebView.NetworkErrorMessageName)!.GameObject.ActiveSelf);
        // Both messages sit in the same panel, so showing the error must also switch the loading
        // message off.
        Assert.False(panel.Transform.Find(WebView.LoadingMessageName)!.GameObject.ActiveSelf);
        Assert.Equal(0, _harness.Backend.RequestCount(FakeBackend.AvatarEditorUrl));
        Editor.OverlayTapped();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_network_error_and_the_loaded_page_each_have_a_close_button_that_leaves_the_view()
    {
        int closed = 0;
        // One counter for both ways out: the error page and the loaded page each have to raise
        // Closed once, which gives 2 at the end.
        Editor.Closed += () => closed++;
        _harness.Device.Reachability = NetworkReachability.NotReachable;
        _loader.OpenWebView();
        var close = Editor.closeButton!;
        Assert.True(close.ActiveSelf, "the error page can be closed");
        close.GetComponentInChildren<Kelvro.Engine.UI.Controls.Button>()!.OnClick.Invoke();
        Assert.False(Editor.messagePanel!.ActiveSelf);
        Assert.False(close.ActiveSelf);

        _harness.Device.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The earlier failure must not stick: with the network back, opening again loads the page.
        _loader.OpenWebView();
        _harness.Host.RunUntil(() => Editor.Loaded && Editor.GetVisible(), AppHarness.Patience);
        Assert.True(close.ActiveSelf, "the page can be left without its own button");
        close.GetComponentInChildren<Kelvro.Engine.UI.Controls.Button>()!.OnClick.Invoke();
        Assert.False(Editor.GetVisible());
        Assert.Equal(2, closed);
    }

    [Fact]
    public void The_placeholder_gets_its_own_look_and_a_failed_load_frees_the_loader()
    {
        KApp.instance!.userManager!.userInformation!.avatarUrl = "http://127.0.0.1:9/avatars/models/missing.glb";
        _loader.LoadUserAvatar();
        _loader.LoadUserAvatar();
        // A failed load leaves no avatar to wait for, so the flag going back to false marks the
        // end; if it stayed true, the wait would run out and later loads could not be told apart
        // from this one.
        _harness.Host.RunUntil(() => !_loader.isLoadingAvatar, AppHarness.Patience);
        Assert.Null(_loader.avatar);
        Assert.Equal(2, _harness.Backend.RequestCount("http://127.0.0.1:9/avatars/models/missing.glb"));

        // The same address the constructor put into the remote settings as the decoy, which is how
        // the loader knows to give this model the shared DecoyMaterial.
        KApp.instance.userManager.userInformation.avatarUrl = FakeBackend.DecoyModelUrl;
        _loader.LoadUserAvatar();
        _harness.Host.RunUntil(() => _loader.avatar is not null, AppHarness.Patience);
        var body = _loader.avatar!.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Same(UserAvatarLoader.DecoyMaterial, body.Material);

        KApp.instance.userManager.userInformation.avatarUrl = "";
        _loader.LoadUserAvatar();
        // An empty address removes the current model within the call itself, with no step in
        // between.
        Assert.Null(_loader.avatar);
    }
}
