/*
 * Runs the flows that handle passwords and tokens, then searches the whole captured log for each
 * of those values. The flows are start-up, sign-in, a password change with a wrong and with the
 * right old password, an avatar update and a web request with a token.
 */
using System.Net;
using Kelvro.App.Core.Services;
using Kelvro.App.Core.Startup;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;

namespace Kelvro.App.Tests.Core.Users;

public sealed class LogSecretsTests
{
    [Fact]
    public void No_password_token_or_sign_in_token_reaches_the_captured_log()
    {
        const string token = "bearer-token-5513", newPassword = "next-secret-pass-8";
        using var harness = new AppHarness();
        // An empty list is enough for the localization step to succeed.
        harness.Backend.Translations = "[]";
        // POST requests are answered with 401, so their failure handling runs and may log; null
        // leaves other requests to the backend's own answers.
        harness.Backend.Route = (request, _) => request.Method == HttpMethod.Post
            ? Task.FromResult(new HttpResponseMessage(HttpStatusCode.Unauthorized) { Content = new StringContent("{}") }) : null;
        Assert.True(harness.Run(new RemoteSettingsInit().Init()));
        Assert.True(harness.Run(new LocalizationInit().Init()));

        var user = SignedInUser.Create(harness);
        string signIn = harness.Auth.SignInToken!;
        // The authorization value is put into a log line on purpose, so the search also covers a
        // caller that logs it.
        Kelvro.Engine.Logging.Log.Info("ping with " + Kelvro.App.Core.InternetConnectionChecker.SignInAuthorization());
        user.Refresh();
        user.Store.SubscribeUserDocument();
        harness.Run(user.Store.UpdateUserPassword("a-wrong-password", newPassword, _ => { }));
        harness.Run(user.Store.UpdateUserPassword(SignedInUser.Password, newPassword, _ => { }));
        harness.Run(user.Store.UpdateAvatarUrl("a.glb", _ => { }));
        // The Image only serves as a component that can run the coroutine.
        var runner = new GameObject("Runner").AddComponent<Kelvro.Engine.UI.Controls.Image>();
        var request = runner.StartCoroutine(TesselXRExtension.Request("http://127.0.0.1:9/password-reset", "POST", token, "{}", _ => { }));
        harness.Host.RunUntil(() => request.IsDone, AppHarness.Patience);
        user.Store.Release();

        string log = harness.Log.AllText();
        // Proves that the capture holds text; on an empty log the checks below would pass without
        // meaning anything.
        Assert.Contains("informations updated", log);
        foreach (var secret in new[] { SignedInUser.Password, "a-wrong-password", newPassword, token, signIn })
            Assert.False(log.Contains(secret, StringComparison.Ordinal), "the log holds a secret: " + secret);
    }
}
