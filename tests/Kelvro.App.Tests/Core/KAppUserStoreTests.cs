/*
 * Starts the app on a seeded store with a signed-in user, waits for the user data and the latest
 * agreement version to arrive, then destroys the app root and checks that the document listener
 * has stopped.
 */
using Kelvro.App.Core;
using Kelvro.App.Core.Users;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;

namespace Kelvro.App.Tests.Core;

public sealed class KAppUserStoreTests
{
    [Fact]
    public void Start_up_builds_the_user_store_subscribes_the_document_reads_the_agreements_and_quitting_releases_it()
    {
        using var harness = new AppHarness().Seed();
        var user = SignedInUser.Create(harness, ("orvelCoins", 7L));
        // The last path segment is the version that the store must later report as the newest
        // agreement, "1.3".
        harness.Db.Set(UserManager.AgreementVersionsPath + "/1.3", ("status", true));
        int coinEvents = 0;
        OrvelCoinsChangedHandler onCoins = () => coinEvents++;
        // The event is static, so the handler would outlive this test if the finally block did not
        // remove it.
        UserManager.OrvelCoinsChanged += onCoins;
        try
        {
            var app = harness.StartApp();
            harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
            var store = app.userManager!;
            Assert.True(store.user.logged);
            Assert.Equal(7, store.user.orvelCoins);
            harness.Host.RunUntil(() => store.userInformation is not null && store.userAgreementLastVersion.version == "1.3", AppHarness.Patience);
            Assert.True(coinEvents >= 1, "the first snapshot raises the coin event");

            EngineObject.Destroy(app.GameObject);
            harness.Host.Step();
            Assert.False(store.eventListener!.IsActive, "the app root releases the user store when it is destroyed");
        }
        finally
        {
            UserManager.OrvelCoinsChanged -= onCoins;
        }
    }
}
