/*
 * Starts the whole app through its composition root in a headless host and checks start-up, an
 * offline start, the connectivity check and third-party sign-in. Start returns once the root's own
 * start has completed, which is earlier than the app being initialised, so tests that need a ready
 * app also wait for isAppInit. Each test disposes the host it receives.
 */
using Kelvro.App.Core;
using Kelvro.App.Hosting;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Tests.Core;

/// <summary>The app as the hosts run it: the composition root against the embedded backend and the repository's demo content.</summary>
public sealed class KAppPlatformTests
{
    /// <summary>
    /// The project id comes first and a test's own switches follow it. The root and host are both
    /// returned, and the caller owns the host.
    /// </summary>
    private static (HeadlessHost Host, KelvroAppRoot Root) Start(params string[] args)
    {
        var host = new HeadlessHost();
        var root = new KelvroAppRoot(KelvroOptions.Load(["--Kelvro:ProjectId", "test-kelvro", .. args]));
        host.Start(root);
        host.RunUntil(() => root.Started!.IsCompleted, timeoutSeconds: 600);
        return (host, root);
    }

    [Fact]
    public void Start_up_completes_on_the_demo_content_with_the_active_portals_in_display_order()
    {
        var (host, _) = Start();
        using (host)
        {
            // The instance may still be null while frames run, hence the null-tolerant check;
            // comparing with true makes null count as not ready.
            host.RunUntil(() => KApp.instance?.isAppInit == true, timeoutSeconds: 600);
            var portals = KApp.instance!.kDataManager!.timePortals;
            Assert.Equal(["vanora-urartu", "zerkan-byzantine", "vanora-ottoman"], portals.Select(p => p.documentId));
            Assert.All(portals, p => Assert.NotEmpty(p.gpsPoints!));
            // Only the first line is compared, because the lines after it describe the portals.
            Assert.Equal("Start-up: succeeded", StartupReport.Lines().First());
        }
    }

    [Fact]
    public void Offline_the_first_start_stops_at_the_remote_settings()
    {
        var (host, _) = Start("--offline");
        using (host)
        {
            host.RunUntil(() => host.Capture.Contains("failed to init"), timeoutSeconds: 600);
            Assert.True(host.Capture.Contains("RemoteSettingsInit failed to init", LogLevel.Warning), "the first service is named");
            // The root's start has completed although the app is not initialised, so the two
            // conditions must not be confused.
            Assert.False(KApp.instance!.isAppInit);
        }
    }

    [Fact]
    public void The_connectivity_check_passes_against_the_embedded_backend_with_the_installations_credentials()
    {
        var (host, _) = Start();
        using (host)
        {
            host.RunUntil(() => KApp.instance?.isAppInit == true, timeoutSeconds: 600);
            var root = new Kelvro.Engine.Core.GameObject("Checker");
            root.SetActive(false);
            // Unlike in the checker's own tests, the container is not switched off here, so the
            // last assertion depends on the checker hiding it.
            var overlay = new Kelvro.Engine.Core.GameObject("Container", root.Transform);
            var checker = root.AddComponent<InternetConnectionChecker>();
            checker.container = overlay;
            root.SetActive(true);
            // Asks for a ping at once instead of waiting for the periodic one. lastPingPassed
            // stays null until a result is known, which separates "no answer yet" from a failed
            // ping.
            checker.RetryConnection();
            host.RunUntil(() => checker.lastPingPassed is not null, timeoutSeconds: 60);
            Assert.True(checker.lastPingPassed, "the backend answers 204 to the app's own credentials");
            Assert.False(overlay.ActiveSelf);
        }
    }

    [Fact]
    public void Google_and_facebook_sign_in_pass_with_the_audiences_the_app_signs_in_for()
    {
        var (host, _) = Start();
        using (host)
        {
            host.RunUntil(() => KApp.instance?.isAppInit == true, timeoutSeconds: 600);
            var services = KAppServices.Of(host.World);
            // Subscribed before the sign-in begins, so the account chooser gets an account to pick
            // as soon as it opens. The two providers use different addresses, which keeps the two
            // accounts apart.
            services.Auth.IdentityProvider.ChooserOpened += c =>
                c.AddAccount(c.Provider == Kelvro.Platform.Auth.IdentityProviderKind.Google ? "ada@example.org" : "ada.social@example.org", "Ada");
            // The audiences the app's own sign-in paths ask for: the remote setting's client id and the social app's id.
            var google = host.RunUntilComplete(services.Auth.IdentityProvider.SignInAsync(Kelvro.Platform.Auth.IdentityProviderKind.Google,
                Kelvro.App.Account.AccountSettings.FirebaseWebClientId), timeoutSeconds: 600)!;
            var account = host.RunUntilComplete(services.Auth.SignInWithCredentialAsync(Kelvro.Platform.Auth.AuthCredential.Google(google.IdToken)), timeoutSeconds: 600);
            Assert.Equal("ada@example.org", account.Email);
            // Signing out first makes the second sign-in start without a current user.
            services.Auth.SignOut();
            // Initialises the social SDK only if start-up has not already done so.
            if (!services.SocialSdk.IsInitialized) services.SocialSdk.Init(null, null);
            var facebook = host.RunUntilComplete(services.SocialSdk.LogInWithReadPermissionsAsync(["public_profile", "email"]), timeoutSeconds: 600);
            Assert.True(facebook.IsLoggedIn);
            var linked = host.RunUntilComplete(services.Auth.SignInWithCredentialAsync(
                Kelvro.Platform.Auth.AuthCredential.Facebook(facebook.AccessToken!.TokenString)), timeoutSeconds: 600);
            Assert.Contains(Kelvro.Platform.Auth.AuthProviderIds.Facebook, linked.Providers);
        }
    }
}
