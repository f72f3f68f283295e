using System.Net;
using Kelvro.App.Core.Services;
using Kelvro.App.Core.Startup;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;

namespace Kelvro.App.Tests.Core.Users;

public sealed class LogSecretsTests
{
    [Fact]
    public void No_password_token_or_utility_credential_reaches_the_captured_log()
    {
        const string utilityUser = "utility-user-4471", utilityPassword = "utility-pass-9923", token = "bearer-token-5513", newPassword = "next-secret-pass-8";
        using var harness = new AppHarness();
        harness.Backend.RemoteSettings["UtilityUsername"] = utilityUser;
        harness.Backend.RemoteSettings["UtilityPassword"] = utilityPassword;
        harness.Backend.Translations = "[]";
        harness.Backend.Route = (request, _) => request.Method == HttpMethod.Post
            ? Task.FromResult(new HttpResponseMessage(HttpStatusCode.Unauthorized) { Content = new StringContent("{}") }) : null;
        Assert.True(harness.Run(new RemoteSettingsInit().Init()));
        Assert.True(harness.Run(new LocalizationInit().Init()));

        var user = SignedInUser.Create(harness);
        user.Refresh();
        user.Store.SubscribeUserDocument();
        harness.Run(user.Store.UpdateUserPassword("a-wrong-password", newPassword, _ => { }));
        harness.Run(user.Store.UpdateUserPassword(SignedInUser.Password, newPassword, _ => { }));
        harness.Run(user.Store.UpdateAvatarUrl("a.glb", _ => { }));
        var runner = new GameObject("Runner").AddComponent<Kelvro.Engine.UI.Controls.Image>();
        var request = runner.StartCoroutine(TesselXRExtension.Request("http://127.0.0.1:9/password-reset", "POST", token, "{}", _ => { }));
        harness.Host.RunUntil(() => request.IsDone, AppHarness.Patience);
        user.Store.Release();

        string log = harness.Log.AllText();
        Assert.Contains("informations updated", log);
        foreach (var secret in new[] { SignedInUser.Password, "a-wrong-password", newPassword, token, utilityUser, utilityPassword })
            Assert.False(log.Contains(secret, StringComparison.Ordinal), "the log holds a secret: " + secret);
    }
}
