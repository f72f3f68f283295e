/*
 * Drives the cloud app service and the social login SDK on a headless host, without a real
 * provider. The asynchronous calls finish only while the host is run, so the tests pump it through
 * RunUntil, RunUntilComplete or Run instead of awaiting. For logins the order is Init, wait for
 * initialisation, subscribe to ChooserOpened, then log in, because the handler plays the user's
 * part.
 */
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Auth;
using Kelvro.Platform.CloudApp;

namespace Kelvro.Platform.Tests.CloudApp;

public sealed class CloudAppTests
{
    [Theory]
    [InlineData("dev-kelvro", DependencyStatus.Available)]
    [InlineData("prod-kelvro", DependencyStatus.Available)]
    [InlineData("hotfix-kelvro", DependencyStatus.Available)]
    [InlineData("someone-elses-project", DependencyStatus.UnavailableInvalid)]
    public void The_dependency_check_answers_on_the_main_thread_for_the_builds_project(string projectId, DependencyStatus expected)
    {
        using var host = new HeadlessHost();
        var app = new CloudAppService(projectId, host.World.MainThread, host.World.Logger);
        // A project id outside the accepted ones still completes normally, with UnavailableInvalid
        // as its result and not an exception.
        Assert.Equal(expected, host.RunUntilComplete(app.CheckAndFixDependenciesAsync(), timeoutSeconds: 600));
        Assert.Equal(projectId, app.ProjectId);
    }

    [Fact]
    public void Social_login_answers_an_access_token_the_account_service_accepts()
    {
        using var t = new Auth.TestAuth();
        var sdk = new SocialSdk(t.Auth.Settings.FacebookAppId, t.Provider, t.Host.World.MainThread, t.Host.World.Logger);
        var hidden = new List<bool>();
        bool initialised = false;
        sdk.Init(() => initialised = true, hidden.Add);
        t.Host.RunUntil(() => initialised, timeoutSeconds: 600);
        sdk.ActivateApp();
        Assert.True(sdk.IsActivated);

        // The handler must be attached before the login starts, since it supplies the account that
        // the chooser would otherwise wait for.
        t.Provider.ChooserOpened += c => c.AddAccount("ada@fb.test", "Ada");
        var login = t.Run(sdk.LogInWithReadPermissionsAsync(["public_profile", "email"]));
        Assert.True(login.IsLoggedIn);
        Assert.Equal(["public_profile", "email"], login.AccessToken!.Permissions);
        // The callback given to Init receives false and then true over the login, so a game can
        // pause while the chooser is up and resume after it.
        Assert.Equal([false, true], hidden);

        var account = t.Run(t.Auth.SignInWithCredentialAsync(AuthCredential.Facebook(login.AccessToken.TokenString)));
        Assert.Equal("ada@fb.test", account.Email);
    }

    [Fact]
    public void A_cancelled_social_login_is_not_logged_in()
    {
        using var t = new Auth.TestAuth();
        var sdk = new SocialSdk(t.Auth.Settings.FacebookAppId, t.Provider, t.Host.World.MainThread, t.Host.World.Logger);
        sdk.Init(null, null);
        // With both Init callbacks null there is no signal to wait on, so the test polls
        // IsInitialized.
        t.Host.RunUntil(() => sdk.IsInitialized, timeoutSeconds: 600);
        t.Provider.ChooserOpened += c => c.Cancel();
        var login = t.Run(sdk.LogInWithReadPermissionsAsync(["email"]));
        Assert.False(login.IsLoggedIn);
        Assert.True(login.Cancelled);
    }
}
