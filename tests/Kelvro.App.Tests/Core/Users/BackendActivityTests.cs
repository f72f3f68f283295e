/*
 * Starts the whole app in a headless host and follows one activity from account creation to the
 * user's record. The steps build on each other: the app must finish starting, the account and its
 * document must exist before the login is announced, and the info points must be loaded before the
 * activity is added.
 */
using Kelvro.App.Core;
using Kelvro.App.Hosting;
using Kelvro.Engine.Hosting;

namespace Kelvro.App.Tests.Core.Users;

/// <summary>The user store against the embedded backend and the demo content, as the hosts run it.</summary>
public sealed class BackendActivityTests
{
    [Fact]
    public void A_remote_information_point_activity_reaches_the_user_document_under_its_bare_id_with_its_coins()
    {
        using var host = new HeadlessHost();
        var root = new KelvroAppRoot(KelvroOptions.Load(["--Kelvro:ProjectId", "test-kelvro"]));
        host.Start(root);
        host.RunUntil(() => KApp.instance?.isAppInit == true, timeoutSeconds: 600);
        var app = KApp.instance!;
        var auth = KAppServices.Current.Auth;
        var account = host.RunUntilComplete(auth.CreateUserWithEmailAndPasswordAsync("visitor@example.com", "visitor-pass-31"), 600);
        // The coins start at 0, so a positive balance at the end can only come from the recount.
        host.RunUntilComplete(Kelvro.App.Tests.Support.TestUsers.Seed(KAppServices.Current, account.Uid,
            new Dictionary<string, object?> { ["username"] = "visitor", ["orvelCoins"] = 0L }), 600);
        var users = app.userManager!;
        users.SendUserLoggedIn(account);
        host.RunUntil(() => app.kDataManager!.timePortals.All(p => p.infoPoints is not null), timeoutSeconds: 600);
        app.kDataManager!.arSceneRemoteDiscovery = () => true;

        bool? added = null;
        host.RunUntilComplete(users.AddActivity("vanora-urartu-info-01", ok => added = ok), 600);
        Assert.True(added);
        // The callback answers for the write alone; the user information is waited for separately,
        // and must show the id without a mode prefix.
        host.RunUntil(() => users.userInformation?.activities.Any(a => a.activityId == "vanora-urartu-info-01") == true, timeoutSeconds: 600);
        Assert.True(users.userInformation!.orvelCoins > 0, "the backend recounts the coins of the done point");
        users.Release();
    }
}
