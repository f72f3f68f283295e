using Kelvro.App.Account;
using Kelvro.App.Core.Records;
using Kelvro.App.Profile;
using Kelvro.App.Tests.Account;
using Kelvro.App.UI;
using Xunit;

namespace Kelvro.App.Tests.Profile;

public sealed class ProfilePanelTests
{
    private static ProfilePanel SignedIn(AccountScreens s, string email = "ada@example.com", string password = "Abcdefg1")
    {
        var login = s.Login;
        login.Show();
        login.emailInputField!.Value = email;
        login.passwordInputField!.Value = password;
        s.Run(login.ClickedLogin());
        var profile = (ProfilePanel)UIPanel.GetPanel(PANELS.Profile)!;
        profile.Show();
        s.Harness.Host.Step();
        return profile;
    }

    [Theory]
    [InlineData(1, false, "1")]
    [InlineData(5, true, "5")]
    [InlineData(10, true, "+9")]
    [InlineData(25, true, "+9")]
    public void Item_counts_show_above_one_and_cap_at_plus_nine(int count, bool shown, string text)
    {
        using var s = new AccountScreens();
        s.Account("ada@example.com", "Abcdefg1");
        var profile = SignedIn(s);
        var grid = profile.windowInventory!.GetComponent<InventoryController>()!;
        grid.Fill([new InventoryItem { energyCount = count, titleKey = "inventory_energy_amulet_Name" }]);
        var cell = grid.itemContainers[0];
        Assert.Equal(shown, cell.countText!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(text, cell.countText.Value);
    }

    [Fact]
    public void The_grid_lists_the_stored_items_and_an_empty_list_empties_it()
    {
        using var s = new AccountScreens();
        string uid = s.Account("ada@example.com", "Abcdefg1");
        for (int i = 0; i < 3; i++)
            s.Harness.Db.Set($"Users/{uid}/InventoryItems/item-{i}", ("energyCount", 2L), ("titleKey", "inventory_energy_flask_Name"));
        var profile = SignedIn(s);
        profile.ClickedInventory();
        var grid = profile.windowInventory!.GetComponent<InventoryController>()!;
        grid.GetInventoryData();
        s.Harness.Host.RunUntil(() => grid.itemContainers[0].InventoryItem is not null, 300);
        Assert.Equal(3, grid.itemContainers.Count(c => c.InventoryItem is not null));
        grid.OpenPopup(grid.itemContainers[5]);
        Assert.Null(grid.selectedItemButton);
        grid.OpenPopup(grid.itemContainers[0]);
        Assert.Same(grid.itemContainers[0], grid.selectedItemButton);
        grid.Fill([]);
        Assert.All(grid.itemContainers, c => Assert.Null(c.InventoryItem));
    }

    [Fact]
    public void The_summary_shows_level_tokens_and_the_energy_countdown()
    {
        using var s = new AccountScreens();
        string uid = s.Account("ada@example.com", "Abcdefg1", ("username", "ada"),
            ("userLevel", new Dictionary<string, object?> { ["userLevel"] = 3L, ["currentProgress"] = 1.0 }),
            ("referral", new Dictionary<string, object?> { ["referralId"] = "ADA123" }));
        s.Harness.Db.Set($"Users/{uid}/ZEBCollectedItems/a", ("type", 0L), ("value", 25L));
        s.Harness.Db.Set($"Users/{uid}/ZEBExtractedItems/b", ("type", 0L), ("value", 10L));
        var profile = SignedIn(s);
        s.Harness.Host.RunUntil(() => profile.zebCount!.Value == "15", 300);
        Assert.Equal("@ada", profile.usernameText!.Value);
        Assert.Equal("Level 3", profile.levelNumber!.Value);
        Assert.Equal("% 100", profile.levelPercent!.Value);
        Assert.Equal("ADA123", profile.referralText!.Value);

        var store = s.Store;
        store.consumableBase = 10;
        store.currentEnergy = 4;
        var now = s.Harness.Host.Clock.UtcNow;
        store.nextTime = now + TimeSpan.FromHours(26);
        Assert.False(profile.ShowEnergy(now));
        Assert.Equal("02:00:00", profile.energyRemainingHour!.Value);
        Assert.Equal("4/10", profile.energyCount!.Value);
        store.consumableBase = 0;
        profile.ShowEnergy(now);
        Assert.Equal(0f, profile.energySlider!.Value);
    }

    [Fact]
    public void Without_a_level_map_the_level_is_one()
    {
        using var s = new AccountScreens();
        s.Account("ada@example.com", "Abcdefg1");
        var profile = SignedIn(s);
        Assert.Equal("Level 1", profile.levelNumber!.Value);
        Assert.Equal("% 0", profile.levelPercent!.Value);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "ui_profile_resetPassword_currenPassNotCorrect")]
    [InlineData(2, "unknown_error_text")]
    public void The_password_change_answer_shows_its_board(int result, string? key)
    {
        using var s = new AccountScreens();
        s.Account("ada@example.com", "Abcdefg1");
        var profile = SignedIn(s);
        profile.ClickedSettings();
        profile.ShowPasswordBoard();
        profile.ShowPasswordResult(result);
        Assert.Equal(key, AccountScreens.Shown(profile.resetPasswordErrorBoard));
        Assert.Equal(result == 0, profile.settingsBoard!.ActiveSelf);
    }

    [Fact]
    public void A_wrong_password_deletes_nothing_and_keeps_the_session()
    {
        using var s = new AccountScreens();
        string uid = s.Account("ada@example.com", "Abcdefg1");
        var profile = SignedIn(s);
        profile.ClickedSettings();
        profile.ShowDeleteAccount();
        profile.deleteAccountPassword!.Value = "Wrong-pass-1";
        s.Run(profile.DeleteUserAccount());
        Assert.Equal("ui_profile_deleteaccount_passwordnotcorrect", AccountScreens.Shown(profile.deleteAccountErrorBoard));
        Assert.True(s.Read("Users/" + uid).Exists);
        Assert.Equal(uid, s.Harness.Auth.CurrentUser?.Uid);
    }

    [Fact]
    public void A_google_account_signs_in_again_through_the_chooser_before_it_is_deleted()
    {
        using var s = new AccountScreens();
        s.ChooseNext("grace@example.com", "Grace Hopper");
        s.Run(s.Login.ClickedGoogleLogin());
        string uid = s.Harness.Auth.CurrentUser!.Uid;
        var profile = (ProfilePanel)UIPanel.GetPanel(PANELS.Profile)!;
        profile.Show();
        s.Harness.Host.Step();
        Assert.False(profile.IsEmailAccount);
        s.CancelNext();
        s.Run(profile.DeleteUserAccount());
        Assert.True(s.Read("Users/" + uid).Exists);
        s.ChooseNext("grace@example.com", "Grace Hopper");
        s.Run(profile.DeleteUserAccount());
        Assert.False(s.Read("Users/" + uid).Exists);
        Assert.Null(s.Harness.Auth.CurrentUser);
        Assert.False(s.Store.user.logged);
    }

    [Theory]
    [InlineData("../../etc", false)]
    [InlineData("a/b", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    [InlineData("C:\\x", false)]
    [InlineData("fortress-remote_1.0", true)]
    public void Only_plain_content_keys_reach_the_cache(string key, bool safe)
    {
        Assert.Equal(safe, ContentKeys.IsSafe(key));
        if (!safe) Assert.False(ProfilePanel.DeleteDownloadedContent(key));
    }
}
