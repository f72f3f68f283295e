using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;

namespace Kelvro.Engine.Tests.Hosting;

public class AppEnvironmentTests
{
    [Theory]
    [InlineData("https://example.org/page?q=1", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://x.org/; rm -rf ~", true)] // one argument to the handler, never a shell string
    [InlineData("not a url", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_opened(string url, bool opened)
    {
        using var host = new HeadlessHost();
        Assert.Equal(opened, host.World.App.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, host.Urls.Opened.Count);
    }

    [Fact]
    public void Quality_levels_clamp_and_low_memory_reaches_subscribers()
    {
        using var host = new HeadlessHost();
        var app = host.World.App;
        Assert.Equal(app.QualityNames.Count - 1, app.QualityLevel);
        app.QualityLevel = -3;
        Assert.Equal(0, app.QualityLevel);
        int warnings = 0;
        app.LowMemory += () => warnings++;
        app.RaiseLowMemory();
        Assert.Equal(1, warnings);
        Assert.True(app.SystemMemorySize > 0);
        Assert.False(string.IsNullOrEmpty(app.Version));
    }

    private sealed class Quitter : Behaviour
    {
        public static List<string> Calls = new();
        protected internal override void OnApplicationFocus(bool hasFocus) => Calls.Add($"focus {hasFocus}");
        protected internal override void OnApplicationQuit() => Calls.Add("quit");
        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Focus_and_quit_reach_active_behaviours_before_everything_is_destroyed()
    {
        Quitter.Calls = new List<string>();
        var host = new HeadlessHost();
        new GameObject("Q").AddComponent<Quitter>();
        host.World.SetFocus(false);
        host.Dispose();
        Assert.Equal(["focus False", "quit", "destroy"], Quitter.Calls);
    }
}
