/*
 * Exercises the Apple and Google sign-in components against a simulated identity provider, log and
 * player settings. The Apple tests sign in through an account chooser that is answered by a
 * handler, then check when the stored Apple user id is kept, deleted or brought back, and when the
 * user is signed out. The Google test needs a simulated phone, since the component hands the
 * phone's activity to a native class.
 */
using Kelvro.App.Account;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Device;
using Kelvro.Platform.Plugins;

namespace Kelvro.App.Tests.Account;

public sealed class SignInPluginTests
{
    private static TesselAppleAuth Apple(AppHarness harness, bool withManager)
    {
        // Without the manager the field is left as it is, which is the switched-off state the
        // first test needs. The manager is set before the host's first step.
        var apple = new GameObject("SignInPlugins").AddComponent<TesselAppleAuth>();
        if (withManager) apple._appleAuthManager = harness.Auth.IdentityProvider;
        harness.Host.Step();
        return apple;
    }

    /// <summary>
    /// Must be called before the sign-in it answers, because running the sign-in waits for the
    /// chooser's result.
    /// </summary>
    private static void ChooseNext(AppHarness harness, string email)
    {
        void Answer(AccountChooser chooser)
        {
            // The handler removes itself at the first opening, so it answers one chooser and a
            // later one needs a new call.
            harness.Auth.IdentityProvider.ChooserOpened -= Answer;
            if (chooser.Accounts.FirstOrDefault(a => a.Email == email) is { } known) chooser.Choose(known);
            else chooser.AddAccount(email, "Ada Lovelace");
        }
        harness.Auth.IdentityProvider.ChooserOpened += Answer;
    }

    [Fact]
    public void Switched_off_the_apple_handle_has_no_manager_and_starts_nothing()
    {
        using var harness = new AppHarness();
        var apple = Apple(harness, withManager: false);
        apple.InitializeAppleAuth();
        harness.Run(apple.AttemptQuickLogin());
        Assert.Null(harness.Run(apple.SignInWithApple()));
        // Three calls were made without a manager, and at least two of them must log the reason.
        Assert.True(harness.LogCount("Apple sign-in is not available: no manager") >= 2);
        Assert.Equal(string.Empty, apple.GetAppleIdKey());
    }

    [Fact]
    public void A_revoked_apple_user_is_forgotten_and_signed_out_and_an_authorized_one_stays()
    {
        using var harness = new AppHarness();
        var apple = Apple(harness, withManager: true);
        ChooseNext(harness, "ada@apple.test");
        var credential = harness.Run(apple.SignInWithApple())!;
        Assert.Equal(credential.User, apple.GetAppleIdKey());
        // The raw nonce is that of the last Apple sign-in, so no other sign-in may come between
        // getting this credential and using it.
        harness.Run(harness.Auth.SignInWithCredentialAsync(AuthCredential.Apple(credential.IdToken, apple.GetLastRawNonce(), credential.AuthorizationCode)));

        // With an authorized user this check must change nothing: the stored id and the signed-in
        // user both stay.
        apple.InitializeAppleAuth();
        Assert.Equal(credential.User, apple.GetAppleIdKey());
        Assert.NotNull(harness.Auth.CurrentUser);

        harness.Auth.IdentityProvider.Revoke(IdentityProviderKind.Apple, credential.User);
        // The sign-out is waited for by running the host until the current user is gone, not
        // expected directly after Revoke.
        harness.Host.RunUntil(() => harness.Auth.CurrentUser is null, AppHarness.Patience);
        Assert.True(harness.LogCount("Received revoked callback " + credential.User) == 1);
        Assert.Equal(string.Empty, apple.GetAppleIdKey());
    }

    [Fact]
    public void An_unknown_apple_user_is_forgotten_and_a_quick_login_brings_the_last_one_back()
    {
        using var harness = new AppHarness();
        var apple = Apple(harness, withManager: true);
        // Plants an id the provider has never issued; the status check must delete it from the
        // settings.
        harness.Host.World.PlayerSettings.SetString(TesselAppleAuth.AppleUserIdKey, "not-a-subject");
        apple.CheckCredentialStatusForUserId("not-a-subject");
        Assert.Equal(string.Empty, apple.GetAppleIdKey());

        ChooseNext(harness, "ada@apple.test");
        var credential = harness.Run(apple.SignInWithApple())!;
        // Only the locally stored id is deleted. The provider still knows the account, so the
        // quick login can write the same id back without a chooser.
        harness.Host.World.PlayerSettings.DeleteKey(TesselAppleAuth.AppleUserIdKey);
        harness.Run(apple.AttemptQuickLogin());
        Assert.Equal(credential.User, apple.GetAppleIdKey());
    }

    [Fact]
    public void The_google_handle_opens_the_native_class_with_the_activity_and_logs_the_cloud_options()
    {
        using var harness = new AppHarness(phone: new DeviceSettings());
        var google = new GameObject("SignInPlugins").AddComponent<TesselGoogleAuth>();
        harness.Host.Step();
        var pluginClass = TesselGoogleAuth.PluginClass;
        Assert.Equal("TesselGoogleSignIn", pluginClass.ClassName);
        Assert.Same(harness.Phone!.Activity, pluginClass.GetStatic<NativePlugin>("mainActivity"));
        Assert.Same(pluginClass, TesselGoogleAuth.PluginInstance);
        google.SignInWithGoogle();
        Assert.True(harness.LogCount("\"projectId\": \"test-kelvro\"") == 1, "the options as indented JSON");
        Assert.Same(google, TesselGoogleAuth.instance);
    }
}
