/*
 * Drives a page window against the avatar editor of an embedded backend, and feeds the model
 * address it posts to the avatar loader. Tests that need the editor call Open first, then choose
 * parts, run scripts or submit. A submitted address comes back through the page's own message
 * event, which the Bridge script must have been installed to hear, and ends in _messages. Loads
 * and posts make progress while the headless host runs frames, so the tests wait through the host.
 * The size cap is tested apart from the backend, with a made-up HTTP handler, and the model
 * builder is called directly.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Avatars;
using Kelvro.Platform.Backend;
using Kelvro.Platform.Tests.Content;
using Kelvro.Platform.WebView;

namespace Kelvro.Platform.Tests.WebView;

/// <summary>The in-app web view against the embedded backend's avatar editor, and the avatar loader on what it builds.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class PageWindowTests : IDisposable
{
    /// <summary>A bridge as the app installs it: messages of the page go to the native handler, else through a navigation.</summary>
    private const string Bridge = """
        window.KelvroBridge = { call: function (text) {
          if (window.kelvro && window.kelvro.postMessage) window.kelvro.postMessage(text);
          else window.location = 'kelvrobridge://' + encodeURIComponent(text); } };
        if (window.__bridgeListener) window.removeEventListener('message', window.__bridgeListener);
        window.__bridgeListener = function (event) { window.KelvroBridge.call(event.data); };
        window.addEventListener('message', window.__bridgeListener);
        document.cookie = 'webview = true';
        """;

    private readonly ContentTestSite _site = new();
    private readonly HeadlessHost _host = new();
    private readonly HttpClient _http = new();
    private readonly List<string> _loaded = new(), _messages = new();
    private readonly EmbeddedBackend _backend;
    private readonly PageWindow _window;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the backend, the window and
    /// both lists start fresh. The backend is started here because the tests build their addresses
    /// from it.
    /// </summary>
    public PageWindowTests()
    {
        _backend = _site.CreateBackend(new OfflineSwitch());
        _host.RunUntilComplete(_backend.EnsureStartedAsync(), 30);
        _window = new GameObject("Web view").AddComponent<PageWindow>();
        _window.Init(_http, _loaded.Add, _messages.Add);
    }

    /// <summary>
    /// Stopping the backend is waited for through the host, so the host has to outlive that step.
    /// </summary>
    public void Dispose()
    {
        _host.RunUntilComplete(_backend.StopAsync(), 30);
        _host.Dispose();
        _http.Dispose();
        _site.Dispose();
    }

    /// <summary>
    /// Loading ends on failure as well as on success, so the page is checked after the wait and the
    /// window's error goes into the assertion message.
    /// </summary>
    private void Open(string lang = "en-US")
    {
        _window.LoadUrl(_backend.Address("/avatar?lang=" + lang).ToString());
        _host.RunUntil(() => !_window.IsLoading, 30);
        Assert.True(_window.Page is not null, "the editor page loads: " + _window.Error);
    }

    /// <summary>
    /// Answers the last message that arrived during this submit, or an empty string when none did.
    /// Comparing with the count from before keeps an older message from being taken for the answer.
    /// </summary>
    private string SubmitAndWait()
    {
        int before = _messages.Count;
        var post = _window.Submit();
        _host.RunUntilComplete(post, 30);
        // One more frame runs before the count is read, so a message handed over just after the
        // post completes is still seen.
        _host.Step();
        return _messages.Count > before ? _messages[^1] : string.Empty;
    }

    [Fact]
    public void The_editor_posts_the_built_model_address_through_the_bridge_once_it_is_installed()
    {
        Open();
        Assert.Equal([_backend.Address("/avatar?lang=en-US").ToString()], _loaded);
        Assert.Equal(["body", "skin", "hair", "hairColour", "outfit"], _window.Page!.Sections.Select(s => s.Name));

        // With no bridge listening, the submit completes but nothing reaches the app.
        Assert.Equal(string.Empty, SubmitAndWait());

        // Installed twice on purpose: the script removes its earlier listener before adding the
        // new one. If both stayed, one submit would give two messages and Assert.Single below
        // would fail.
        Assert.Null(_window.EvaluateScript(Bridge));
        Assert.Null(_window.EvaluateScript(Bridge));
        Assert.Equal("webview=true", _window.Cookie);
        _window.Choose("body", "broad");
        _window.Choose("hair", "long");
        _window.Choose("outfit", "#B0413E");
        // An unknown choice is ignored, so the body stays "broad" in the address below.
        _window.Choose("body", "enormous");

        string address = SubmitAndWait();
        Assert.Single(_messages);
        // The file name joins the choices in the order of the sections. Skin F1D3B8 and hair
        // colour 2B1D14 were not chosen here, so they are the editor's defaults; the outfit loses
        // its leading #.
        Assert.Equal(_backend.Address("/avatars/models/broad-F1D3B8-long-2B1D14-B0413E.glb").ToString(), address);
    }

    [Fact]
    public void Without_the_native_handler_the_bridge_reaches_the_app_through_its_navigation()
    {
        Open("tr-TR");
        Assert.Equal("Avatarını oluştur", _window.Page!.Title);
        Assert.Null(_window.EvaluateScript("delete window.kelvro;"));
        Assert.Null(_window.EvaluateScript(Bridge));
        // The bridge looks for the handler at each call and, finding none, navigates to its own
        // scheme with the text escaped: "a b/c.glb?x=1" travels as "a%20b%2Fc.glb%3Fx%3D1". The
        // message must arrive unescaped and the window must stay on its page.
        Assert.Null(_window.EvaluateScript("window.KelvroBridge.call('a b/c.glb?x=1');"));
        Assert.Equal(["a b/c.glb?x=1"], _messages);
        Assert.Equal(_backend.Address("/avatar?lang=tr-TR"), _window.Url);
    }

    [Fact]
    public void A_script_error_is_answered_and_only_http_pages_load()
    {
        Open();
        Assert.NotNull(_window.EvaluateScript("this is not script"));
        // This loop never ends by itself, so getting an answer at all shows that the window cuts a
        // script off.
        Assert.NotNull(_window.EvaluateScript("while (true) {}"));
        var shown = _window.Url;
        _window.LoadUrl("file:///etc/passwd");
        Assert.Equal(shown, _window.Url);
    }

    [Fact]
    public void A_script_navigates_only_among_the_origins_the_page_was_opened_for()
    {
        Open();
        // A refused navigation is not a script error: the answer is still null, and only the
        // unchanged Url shows the refusal.
        Assert.Null(_window.EvaluateScript("window.location = 'http://evil.example/steal';"));
        Assert.Null(_window.EvaluateScript("window.location.href = 'https://127.0.0.2:1/elsewhere';"));
        Assert.Equal(_backend.Address("/avatar?lang=en-US"), _window.Url);
        Assert.Null(_window.EvaluateScript("window.location.assign('/avatar?lang=tr-TR');"));
        Assert.Equal(_backend.Address("/avatar?lang=tr-TR"), _window.Url);
    }

    [Theory]
    [InlineData("var s = 'x'.repeat(Math.pow(2, 28));")]
    [InlineData("var s = 'x'.padEnd(Math.pow(2, 28));")]
    [InlineData("var a = new Array(Math.pow(2, 28)).fill(0);")]
    [InlineData("/^(a+)+$/.test('a'.repeat(30) + 'b');")]
    public void One_allocation_or_regular_expression_cannot_pass_the_script_limits(string script)
    {
        Open();
        // Both readings collect garbage first, so the difference is what is still held after the
        // script, not its peak. A string of 2^28 two-byte characters would take about 537 MB, far
        // over the 64 MB allowed. The regular expression is costly in time instead: the ways to
        // split its run of a's double with each further one.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        Assert.NotNull(_window.EvaluateScript(script));
        Assert.True(GC.GetTotalMemory(forceFullCollection: true) - before < 64_000_000, "the script held a large allocation");
        // Small uses of the same functions must still work on the same page after the refusal.
        Assert.Null(_window.EvaluateScript("var ok = 'ab'.repeat(3) + 'c'.padStart(2);"));
    }

    /// <summary>
    /// Answers any request itself, without a network, with a body of the given size. When the size
    /// is not announced, the reader can learn it only by counting what it receives.
    /// </summary>
    private sealed class BigPage(long size, bool announced) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var content = new StreamContent(new Endless(size));
            if (announced) content.Headers.ContentLength = size;
            return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = content });
        }

        // A body of spaces of the given length, made as it is read.
        private sealed class Endless(long size) : Stream
        {
            private long _left = size;
            public override int Read(byte[] buffer, int offset, int count)
            {
                // The minimum is taken as a long and never exceeds count, so the cast cannot
                // overflow. Once nothing is left it gives 0, which ends the stream.
                int n = (int)Math.Min(count, _left);
                Array.Fill(buffer, (byte)' ', offset, n);
                _left -= n;
                return n;
            }
            public override bool CanRead => true;
            /// <summary>
            /// StreamContent works out a length only from a seekable stream, so false keeps an
            /// unannounced body free of a Content-Length header and Length is not asked for.
            /// </summary>
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
            public override void Flush() { }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_page_beyond_the_size_cap_fails_its_load(bool announced)
    {
        using var http = new HttpClient(new BigPage(100L * 1024 * 1024, announced));
        var failures = new List<string>();
        var window = new GameObject("Big page").AddComponent<PageWindow>();
        window.Init(http, _ => { }, _ => { }, failures.Add);
        window.LoadUrl("http://pages.example/big");
        _host.RunUntil(() => !window.IsLoading, 30);
        Assert.Null(window.Page);
        Assert.Contains("larger than", Assert.Single(failures));
    }

    [Fact]
    public void The_built_model_loads_with_its_head_bone_at_the_avatar_path()
    {
        Open();
        // Needed before the submit, since without the bridge there would be no address to load.
        _window.EvaluateScript(Bridge);
        var address = new Uri(SubmitAndWait());
        GameObject? avatar = null;
        AvatarMetadata? metadata = null;
        string? failure = null;
        _host.RunUntilComplete(new AvatarModelLoader(_http).Load(address, (a, m) => (avatar, metadata) = (a, m), error => failure = error), 30);
        // Checked before the avatar is used, so a failed load reports its reason rather than a
        // null reference.
        Assert.Null(failure);

        var head = avatar!.Transform.Find("Armature/Hips/Spine/Spine1/Spine2/Neck/Head");
        Assert.NotNull(head);
        Assert.InRange(head!.Position.Y, 1.4f, 1.7f);
        Assert.NotNull(avatar.Transform.Find(AvatarModelLoader.BodyName)!.GameObject.GetComponent<Engine.Rendering.MeshRenderer>()!.Model);
        Assert.Equal(address, metadata!.Url);
    }

    [Fact]
    public void A_model_that_is_not_there_fails_the_load()
    {
        // Needs no editor page, only the running backend. The wait is the check: it ends when the
        // error callback has run.
        string? failure = null;
        new AvatarModelLoader(_http).Load(_backend.Address("/avatars/models/none.glb"), (_, _) => Assert.Fail("loaded"), e => failure = e);
        _host.RunUntil(() => failure is not null, 30);
    }

    [Theory]
    [InlineData("slim", "short")]
    [InlineData("broad", "none")]
    public void Built_models_are_the_same_for_the_same_choices(string body, string hair)
    {
        // The model's address is made of the choices alone, so equal choices must give equal
        // models; anything that varied between builds, such as a time or a random id, would show
        // here.
        var a = AvatarBuilder.Build(body, new Vector3(0.9f, 0.8f, 0.7f), hair, Vector3.Zero, Vector3.One);
        var b = AvatarBuilder.Build(body, new Vector3(0.9f, 0.8f, 0.7f), hair, Vector3.Zero, Vector3.One);
        Assert.Equal(a, b);
    }
}
