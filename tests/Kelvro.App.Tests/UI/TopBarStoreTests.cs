/*
 * Checks that the top bar's coin and energy texts follow the user's stored record, and that a coin
 * change before any record exists is harmless. Both tests start the app on a seeded harness, wait
 * for it to initialise, and only then load the main scene and read TopBarController.instance.
 */
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Tests.UI;

public class TopBarStoreTests
{
    [Fact]
    public void The_top_bar_shows_the_users_coins_and_energy_and_follows_the_live_document()
    {
        using var harness = new AppHarness().Seed();
        var user = SignedInUser.Create(harness, ("orvelCoins", 7L));
        var app = harness.StartApp();
        // Waits for the user record as well, so the bar can show 7 after a single step of the new
        // scene.
        harness.Host.RunUntil(() => app.isAppInit && app.userManager?.userInformation is not null, AppHarness.Patience);
        SceneRegistry.RegisterAll(harness.Host.World.Scenes);
        harness.Host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
        harness.Host.Step();
        var bar = TopBarController.instance!;
        Assert.Equal("7", bar.orvelCoinsText!.Value);
        harness.Host.RunUntil(() => bar.energyText!.Value == "5" && bar.mainOrvelCoinsText!.Value == "0", AppHarness.Patience);

        harness.Db.Set(user.Path, ("username", "ada"), ("email", SignedInUser.Email), ("orvelCoins", 12L));
        // 12 differs from the 7 shown at load, so this text can only come from the live update.
        harness.Host.RunUntil(() => bar.orvelCoinsText.Value == "12", AppHarness.Patience);
    }

    [Fact]
    public void Before_the_first_user_record_a_coin_change_writes_nothing()
    {
        using var harness = new AppHarness().Seed();
        var app = harness.StartApp();
        harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
        SceneRegistry.RegisterAll(harness.Host.World.Scenes);
        harness.Host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
        harness.Host.Step();
        var bar = TopBarController.instance!;
        // No user was created, so the record stays null even after the app has initialised.
        Assert.Null(app.userManager!.userInformation);

        bar.OnUserOrvelCoinsChanged();
        // Extra steps give a delayed exception time to reach the log before it is checked.
        harness.Host.Step(3);
        Assert.Equal("0", bar.orvelCoinsText!.Value);
        Assert.Empty(harness.Log.AtLeast(LogLevel.Exception));
    }
}
