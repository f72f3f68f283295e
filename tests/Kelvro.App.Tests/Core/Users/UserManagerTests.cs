/*
 * Exercises the signed-in user's store against a test database: the live listener, the
 * single-field updates, refresh, sign-in events and password change. A test builds an AppHarness,
 * creates a user whose document holds 10 coins, then drives the store through harness.Run or waits
 * with RunUntil. The recurring point is the gap between the cached userInformation and the stored
 * document, so tests change the document behind the store's back and then check both sides.
 * UserManager's events are static, so a handler added by a test has to be removed before it ends.
 */
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Users;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Auth;

namespace Kelvro.App.Tests.Core.Users;

public sealed class UserManagerTests
{
    /// <summary>
    /// Plays the part of the backend by writing straight to the document, past the store under
    /// test. The merge leaves fields that are not named as they were, and naming one field twice
    /// throws in ToDictionary.
    /// </summary>
    private static void BackendMerge(AppHarness harness, string path, params (string Field, object? Value)[] fields) =>
        harness.Run(harness.Db.Database.Document(path).SetAsync(fields.ToDictionary(f => f.Field, f => f.Value), merge: true));

    /// <summary>
    /// Follows three snapshots: the first load raises the event once, a change to 42 raises it a
    /// second time, and an unreadable value raises nothing.
    /// </summary>
    [Fact]
    public void The_live_document_raises_OrvelCoinsChanged_when_the_backend_changes_coins()
    {
        using var harness = new AppHarness();
        var user = SignedInUser.Create(harness);
        int raised = 0;
        OrvelCoinsChangedHandler onCoins = () => raised++;
        UserManager.OrvelCoinsChanged += onCoins;
        try
        {
            // Subscribing only starts the listener; the record arrives in a later frame, which is
            // why the test waits for userInformation to stop being null before reading it.
            user.Store.SubscribeUserDocument();
            harness.Host.RunUntil(() => user.Store.userInformation is not null, AppHarness.Patience);
            Assert.Equal((10, 1), (user.Store.userInformation!.orvelCoins, raised));

            BackendMerge(harness, user.Path, ("orvelCoins", 42L));
            harness.Host.RunUntil(() => user.Store.userInformation!.orvelCoins == 42, AppHarness.Patience);
            Assert.Equal(2, raised);
            Assert.True(harness.Log.Contains("User Data updated!", LogLevel.Warning), "each snapshot is logged");

            // A string in a numeric field makes the conversion fail. The failure is logged as an
            // error, and the last good record (42 coins, two events) stays in the cache.
            BackendMerge(harness, user.Path, ("orvelCoins", "not a number"));
            harness.Host.RunUntil(() => harness.Log.Contains("User Data failed", LogLevel.Error), AppHarness.Patience);
            Assert.Equal((42, 2), (user.Store.userInformation!.orvelCoins, raised));
        }
        finally
        {
            // The event outlives this test, so a handler left attached would go on counting
            // changes raised by later tests.
            UserManager.OrvelCoinsChanged -= onCoins;
            user.Store.Release();
        }
    }

    /// <summary>
    /// Guards against writing the whole cached record back: after both updates the backend's 25
    /// coins, level 2 and single activity must still be stored, although the cache was read before
    /// they existed.
    /// </summary>
    [Fact]
    public void A_backend_side_coin_change_survives_an_avatar_update_and_a_cursor_update()
    {
        using var harness = new AppHarness();
        var user = SignedInUser.Create(harness, ("avatarUrl", "old.glb"));
        user.Refresh();
        // The backend recounts after the refresh: the cached record now holds stale coins, activities and level.
        BackendMerge(harness, user.Path, ("orvelCoins", 25L), ("userLevel", new Dictionary<string, object?> { ["userLevel"] = 2L, ["currentProgress"] = 0.25 }),
            ("activities", new List<object?> { new Dictionary<string, object?> { ["activityId"] = "sp1", ["type"] = 0L } }));

        bool? updated = null;
        harness.Run(user.Store.UpdateAvatarUrl("new.glb", ok => updated = ok));
        Assert.True(updated);
        // The callback sets the same variable again, so the second assertion could pass on the
        // earlier true; the stored cursor checked below is what proves this write landed.
        harness.Run(user.Store.UpdateAvatarCursor(new AvatarCursor { documentId = "red", hexColorCode = "E21F1F", type = "primary" }, ok => updated = ok));
        Assert.True(updated);

        var stored = user.Stored();
        Assert.Equal("new.glb", stored["avatarUrl"]);
        Assert.Equal(25L, stored["orvelCoins"]);
        Assert.Equal(2L, ((IReadOnlyDictionary<string, object?>)stored["userLevel"]!)["userLevel"]);
        Assert.Single((IReadOnlyList<object?>)stored["activities"]!);
        Assert.Equal("red", ((IReadOnlyDictionary<string, object?>)stored["avatarCursor"]!)["documentId"]);
        Assert.Equal("new.glb", user.Store.userInformation!.avatarUrl);
        Assert.True(harness.Log.Contains("new.glb - Update") && harness.Log.Contains("red - Update"), "the writes are logged");
    }

    /// <summary>
    /// The stored figure is 20 while the cache still says 10. Adding -5 gives 15 in the document
    /// and 5 in the cache; writing the cached sum back would have stored 5 and lost the backend's
    /// change.
    /// </summary>
    [Fact]
    public void UpdateOrvelCoin_adds_to_the_stored_figure_never_writing_back_the_cached_one()
    {
        using var harness = new AppHarness();
        var user = SignedInUser.Create(harness);
        user.Refresh();
        BackendMerge(harness, user.Path, ("orvelCoins", 20L));

        bool? updated = null;
        harness.Run(user.Store.UpdateOrvelCoin(-5, ok => updated = ok));
        Assert.True(updated);
        Assert.Equal(15L, user.Stored()["orvelCoins"]);
        Assert.Equal(5, user.Store.userInformation!.orvelCoins);
        Assert.True(harness.Log.Contains("-5 - Orvel Coin Count Updated"), "the count is logged");
    }

    /// <summary>
    /// Covers the two preconditions separately: the first write has an account but no cached
    /// record, the second has had its refresh but no longer an account.
    /// </summary>
    [Fact]
    public void Writes_without_a_cached_record_or_a_signed_in_account_call_back_false_and_write_nothing()
    {
        using var harness = new AppHarness();
        var user = SignedInUser.Create(harness);
        var answers = new List<bool>();
        harness.Run(user.Store.UpdateAvatarUrl("x.glb", answers.Add));
        user.Refresh();
        harness.Auth.SignOut();
        harness.Run(user.Store.UpdateOrvelCoin(3, answers.Add));
        Assert.Equal([false, false], answers);
        // The answers alone would not show a stray write, so the document is checked too: coins
        // still at the initial 10 and no avatarUrl field created.
        Assert.Equal(10L, user.Stored()["orvelCoins"]);
        Assert.False(user.Stored().ContainsKey("avatarUrl"));
    }

    /// <summary>
    /// Sign-in subscribes by itself, which is why a listener already exists before the explicit
    /// subscription that follows.
    /// </summary>
    [Fact]
    public void Sign_in_raises_UserLoggedIn_and_subscribes_and_sign_out_stops_the_listener_and_raises_UserLoggedOut()
    {
        using var harness = new AppHarness();
        var user = SignedInUser.Create(harness);
        var events = new List<string>();
        UserLoginHandler onIn = account => events.Add("in " + account.Uid);
        UserLogoutHandler onOut = () => events.Add("out");
        UserManager.UserLoggedIn += onIn;
        UserManager.UserLoggedOut += onOut;
        try
        {
            user.Store.SendUserLoggedIn(harness.Auth.CurrentUser!);
            // The first listener is kept in a local because the next subscription puts another one
            // in eventListener, and the old one must be seen to have stopped.
            var first = user.Store.eventListener;
            user.Store.SubscribeUserDocument();
            Assert.False(first!.IsActive, "a second subscription replaces the first");
            harness.Host.RunUntil(() => user.Store.userInformation is not null, AppHarness.Patience);

            user.Store.SendUserLoggedOut();
            Assert.False(user.Store.eventListener!.IsActive);
            Assert.Equal(["in " + user.Uid, "out"], events);

            // Nothing signals that a snapshot did not arrive, so the test writes 99, lets the host
            // run for a while and expects the cache to remain at 10.
            BackendMerge(harness, user.Path, ("orvelCoins", 99L));
            harness.Host.RunFor(1);
            Assert.Equal(10, user.Store.userInformation!.orvelCoins);
        }
        finally
        {
            UserManager.UserLoggedIn -= onIn;
            UserManager.UserLoggedOut -= onOut;
        }
    }

    /// <summary>
    /// Separates a read that fails from a read that finds no document; both answer false. When
    /// signed out the callback is not invoked, so the count stays at 2.
    /// </summary>
    [Fact]
    public void A_refresh_calls_back_false_for_a_missing_document_and_a_failed_read_and_not_at_all_when_signed_out()
    {
        using var harness = new AppHarness();
        var user = SignedInUser.Create(harness);
        var answers = new List<bool>();
        harness.Db.FailingPaths.Add(user.Path);
        harness.Run(user.Store.GetLatestUserInformation(answers.Add));
        // The injected failure has to be cleared first, or the second refresh would fail in the
        // same way and never reach the missing-document case.
        harness.Db.FailingPaths.Clear();
        harness.Db.Remove(user.Path);
        harness.Run(user.Store.GetLatestUserInformation(answers.Add));
        Assert.Equal([false, false], answers);
        Assert.True(harness.Log.Contains("informations did not update", LogLevel.Error), "the missing document is logged");

        harness.Auth.SignOut();
        harness.Run(user.Store.GetLatestUserInformation(answers.Add));
        Assert.Equal(2, answers.Count);
    }

    /// <summary>
    /// The callback carries a number here, 1 for a refused old password and 0 for success. Signing
    /// out and in again with the new password shows that the account itself changed.
    /// </summary>
    [Fact]
    public void A_wrong_old_password_answers_1_and_the_right_one_changes_it()
    {
        using var harness = new AppHarness();
        var user = SignedInUser.Create(harness);
        var answers = new List<int>();
        harness.Run(user.Store.UpdateUserPassword("wrong-password-1", "brand-new-pass-2", answers.Add));
        harness.Run(user.Store.UpdateUserPassword(SignedInUser.Password, "brand-new-pass-2", answers.Add));
        Assert.Equal([1, 0], answers);
        harness.Auth.SignOut();
        harness.Run(harness.Auth.SignInWithEmailAndPasswordAsync(SignedInUser.Email, "brand-new-pass-2"));
        Assert.Equal(user.Uid, harness.Auth.CurrentUser?.Uid);
    }

    /// <summary>
    /// Reads the coins along with the language, since a write that replaced the document would lose
    /// the 10 coins.
    /// </summary>
    [Fact]
    public void The_language_update_changes_only_that_field()
    {
        using var harness = new AppHarness();
        var user = SignedInUser.Create(harness, ("languageCode", "en-US"));
        harness.Run(user.Store.UpdateUserLanguageFirestore("tr-TR"));
        Assert.Equal(("tr-TR", 10L), ((string?)user.Stored()["languageCode"], (long?)user.Stored()["orvelCoins"]));
        Assert.True(harness.Log.Contains("Updated the language code!"));
    }
}
