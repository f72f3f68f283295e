/*
 * Checks the profile screen and what hangs from it: summary, inventory, settings, avatar pointers
 * and names, feedback, side menu and account deletion. Tests that need a user build an
 * AccountScreens, create an account and call SignedIn, which goes through the login screen and
 * returns the opened profile. The Google tests sign in through the account chooser instead. Stored
 * records are written straight to the harness database, the panel's own click methods are called,
 * and the host is stepped until the result shows. Outcomes are read from the controls and, where
 * data changes, from the database too.
 */
using Kelvro.App.Account;
using Kelvro.App.Core.Records;
using Kelvro.App.Profile;
using Kelvro.App.Tests.Account;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Animation;
using Kelvro.Engine.UI.Controls;
using Xunit;

namespace Kelvro.App.Tests.Profile;

public sealed class ProfilePanelTests
{
    /// <summary>
    /// An account with this e-mail and password must exist already; the defaults match the one the
    /// tests here create. ChangePasswordPanelTests uses this method as well, so a change to the
    /// waiting below affects both classes.
    /// </summary>
    internal static ProfilePanel SignedIn(AccountScreens s, string email = "ada@example.com", string password = "Abcdefg1")
    {
        var login = s.Login;
        login.Show();
        login.emailInputField!.Value = email;
        login.passwordInputField!.Value = password;
        s.Run(login.ClickedLogin());
        // The sign-in ends on the home screen, the mandatory-values gate and the agreement over it; the profile opens over them.
        s.Harness.Host.RunUntil(() => UIPanel.GetPanel(PANELS.UserAgreement)?.isVisible == true, 300);
        s.Harness.Host.RunFor(0.5);
        var profile = (ProfilePanel)UIPanel.GetPanel(PANELS.Profile)!;
        profile.Show();
        s.Harness.Host.Step();
        // Checked here so that a failed sign-in or a hidden profile stops the test during set-up
        // and not at some later, unrelated assertion.
        Assert.True(profile.windowProfile!.ActiveInHierarchy);
        return profile;
    }

    [Theory]
    [InlineData(1, false, "1")]
    [InlineData(5, true, "5")]
    [InlineData(10, true, "+9")]
    [InlineData(25, true, "+9")]
    public void Item_counts_show_above_one_and_cap_at_plus_nine(int count, bool shown, string text)
    {
        // A count of 1 hides the badge although its text is still set to 1. From 10 upwards the
        // text stays at +9, so 10 and 25 look the same.
        using var s = new AccountScreens();
        s.Account("ada@example.com", "Abcdefg1");
        var profile = SignedIn(s);
        var grid = profile.windowInventory!.GetComponent<InventoryController>()!;
        // Fill takes the items directly, so the cell rules are tested without the database.
        grid.Fill([new InventoryItem { energyCount = count, titleKey = "inventory_energy_amulet_Name" }]);
        var cell = grid.itemContainers[0];
        // The badge is switched through the parent of the text, so the parent's state is what
        // tells whether the count can be seen.
        Assert.Equal(shown, cell.countText!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(text, cell.countText.Value);
        Assert.False(grid.emptyLine!.ActiveSelf);
        grid.Fill([]);
        Assert.True(grid.emptyLine.ActiveSelf, "an empty inventory says so");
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
        // The call returns before the items are in the cells, so the test steps the host until the
        // first cell is filled.
        grid.GetInventoryData();
        s.Harness.Host.RunUntil(() => grid.itemContainers[0].InventoryItem is not null, 300);
        Assert.Equal(3, grid.itemContainers.Count(c => c.InventoryItem is not null));
        // Three items fill cells 0 to 2, so cell 5 is empty and opening it must select nothing.
        grid.OpenPopup(grid.itemContainers[5]);
        Assert.Null(grid.selectedItemButton);
        grid.OpenPopup(grid.itemContainers[0]);
        Assert.Same(grid.itemContainers[0], grid.selectedItemButton);
        grid.Fill([]);
        // Filling with an empty list has to clear cells used before, or old items would remain
        // visible.
        Assert.All(grid.itemContainers, c => Assert.Null(c.InventoryItem));
    }

    [Fact]
    public void The_summary_shows_level_tokens_and_the_energy_countdown()
    {
        using var s = new AccountScreens();
        string uid = s.Account("ada@example.com", "Abcdefg1", ("username", "ada"),
            ("userLevel", new Dictionary<string, object?> { ["userLevel"] = 3L, ["currentProgress"] = 1.0 }),
            ("referral", new Dictionary<string, object?> { ["referralId"] = "ADA123" }));
        // The balance is what was collected less what was extracted: 25 - 10 = 15, the value
        // awaited below.
        s.Harness.Db.Set($"Users/{uid}/ZEBCollectedItems/a", ("type", 0L), ("value", 25L));
        s.Harness.Db.Set($"Users/{uid}/ZEBExtractedItems/b", ("type", 0L), ("value", 10L));
        var locales = s.Harness.Locales;
        // The world gets its string tables and locale before sign-in, so the level pattern is
        // there when the profile first fills its summary.
        s.Harness.Host.World.Strings = locales;
        locales.GetTable("UIText", "en-US").Set(ProfilePanel.LevelKey, "Level {level}");
        locales.GetTable("UIText", "tr-TR").Set(ProfilePanel.LevelKey, "Seviye {level}");
        locales.SelectLocale("en-US");
        var profile = SignedIn(s);
        s.Harness.Host.RunUntil(() => profile.zebCount!.Value == "15", 300);
        Assert.Equal("@ada", profile.usernameText!.Value);
        Assert.Equal("Level 3", profile.levelNumber!.Value);
        // The level line must follow a change of language while the profile stays open, keeping
        // the 3 in its new pattern. The locale is then set back for the rest of the test.
        locales.SelectLocale("tr-TR");
        Assert.Equal("Seviye 3", profile.levelNumber.Value);
        locales.SelectLocale("en-US");
        // Progress is stored as a fraction, so 1.0 reads as 100 percent.
        Assert.Equal("% 100", profile.levelPercent!.Value);
        Assert.Equal("ADA123", profile.referralText!.Value);
        var share = Kelvro.Platform.Device.DevicePlatform.Install(s.Harness.Host.World, new Kelvro.Platform.Device.DeviceSettings()).ShareSheet;
        profile.ShareReferral();
        // A referral is shared as text alone, so the file path must be null.
        Assert.Equal(("ADA123", (string?)null), (share.Current?.Text, share.Current?.FilePath));

        var store = s.Store;
        store.consumableBase = 10;
        store.currentEnergy = 4;
        var now = s.Harness.Host.Clock.UtcNow;
        // 26 hours is one day and 2 hours. The hour field leaves out the whole day and reads
        // 02:00:00. The same now is passed to ShowEnergy, so no time slips in between and the text
        // can be compared exactly.
        store.nextTime = now + TimeSpan.FromHours(26);
        Assert.False(profile.ShowEnergy(now));
        Assert.Equal("02:00:00", profile.energyRemainingHour!.Value);
        Assert.Equal("4/10", profile.energyCount!.Value);
        // With a base of 0 the share 4 / 0 has no usable value, so the slider must fall back to 0.
        store.consumableBase = 0;
        profile.ShowEnergy(now);
        Assert.Equal(0f, profile.energySlider!.Value);
    }

    [Fact]
    public void Without_a_level_map_the_level_is_one()
    {
        using var s = new AccountScreens();
        s.Account("ada@example.com", "Abcdefg1");
        s.Harness.Host.World.Strings = s.Harness.Locales;
        // The pattern goes into the table of whichever locale is current, so this test does not
        // depend on the default language.
        s.Harness.Locales.GetTable("UIText", s.Harness.Locales.CurrentLocale).Set(ProfilePanel.LevelKey, "Level {level}");
        var profile = SignedIn(s);
        // The account has no userLevel entry; the summary must then show level 1 and 0 percent
        // instead of failing or staying blank.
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
        // Result 0 expects null, meaning no error is shown, while 1 and 2 each have their own
        // text.
        Assert.Equal(key, AccountScreens.Shown(profile.resetPasswordErrorBoard));
        // Only success returns to the settings board. After an error the user stays on the
        // password board and can try again.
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
        // The password is checked before anything is deleted, so a wrong one must leave both the
        // user document and the session as they were.
        s.Run(profile.DeleteUserAccount());
        Assert.Equal("ui_profile_deleteaccount_passwordnotcorrect", AccountScreens.Shown(profile.deleteAccountErrorBoard));
        Assert.True(s.Read("Users/" + uid).Exists);
        Assert.Equal(uid, s.Harness.Auth.CurrentUser?.Uid);
    }

    /// <summary>
    /// Paths below the user's document, one for each kind of record the deletion must remove.
    /// Events/e1 has collections of its own, so a deletion that stops at the first level leaves the
    /// last two entries behind and fails the test. A new kind of user record belongs here too.
    /// </summary>
    private static readonly string[] UserRecords =
    [
        "Activities/a1", "InventoryItems/i1", "ZEBCollectedItems/z1", "ZEBExtractedItems/x1", "Snapshots/s1", "Agreements/g1",
        "EnergyHistory/h1", "AttendanceStatistic/d1", "Events/e1", "Events/e1/CollectedItems/t1", "Events/e1/Statistic/currentDayStatistic",
    ];

    [Fact]
    public void A_deleted_account_takes_its_document_and_records_while_it_is_still_signed_in()
    {
        using var s = new AccountScreens();
        string uid = s.Account("ada@example.com", "Abcdefg1", ("username", "ada"));
        foreach (var record in UserRecords) s.Harness.Db.Set($"Users/{uid}/{record}", ("note", "mine"));
        var profile = SignedIn(s);
        profile.ClickedSettings();
        profile.ShowDeleteAccount();
        profile.deleteAccountPassword!.Value = "Abcdefg1";
        s.Run(profile.DeleteUserAccount());

        Assert.False(s.Read("Users/" + uid).Exists);
        // Comparing the list of survivors with an empty one makes a failure name the records that
        // were left.
        Assert.Equal([], UserRecords.Where(r => s.Read($"Users/{uid}/{r}").Exists).ToArray());
        Assert.Null(s.Harness.Auth.CurrentUser);
        Assert.True(profile.deleteAccountSuccessedSwipe!.isOpen);
        // The account is gone by now, so a data deletion that failed along the way would show only
        // in the log; the count must be 0.
        Assert.Equal(0, s.Harness.LogCount("User data not deleted"));
    }

    [Fact]
    public void A_failed_deletion_keeps_the_account_and_its_data_and_says_so()
    {
        using var s = new AccountScreens();
        string uid = s.Account("ada@example.com", "Abcdefg1", ("username", "ada"));
        s.Harness.Db.Set($"Users/{uid}/Activities/a1", ("note", "mine"));
        var profile = SignedIn(s);
        profile.ClickedSettings();
        profile.ShowDeleteAccount();
        profile.deleteAccountPassword!.Value = "Abcdefg1";
        // Set after sign-in, so the failure hits the deletion and not the login. Only the
        // Snapshots collection fails.
        s.Harness.Db.FailingPaths.Add($"Users/{uid}/Snapshots");
        s.Run(profile.DeleteUserAccount());

        Assert.Equal("ui_profile_deleteaccount_failed", AccountScreens.Shown(profile.deleteAccountErrorBoard));
        Assert.False(profile.deleteAccountSuccessedSwipe!.isOpen, "the done sheet stays closed");
        Assert.True(s.Read("Users/" + uid).Exists);
        // Activities is not on the failing path. It must survive all the same, because a failed
        // deletion may not leave the user with half of the data.
        Assert.True(s.Read($"Users/{uid}/Activities/a1").Exists);
        Assert.Equal(uid, s.Harness.Auth.CurrentUser?.Uid);
    }

    [Fact]
    public void A_google_account_signs_in_again_through_the_chooser_before_it_is_deleted()
    {
        using var s = new AccountScreens();
        // ChooseNext sets the chooser's answer ahead of time, so it has to come before the click
        // that opens the chooser, and again before the later deletion.
        s.ChooseNext("grace@example.com", "Grace Hopper");
        s.Run(s.Login.ClickedGoogleLogin());
        string uid = s.Harness.Auth.CurrentUser!.Uid;
        var profile = (ProfilePanel)UIPanel.GetPanel(PANELS.Profile)!;
        profile.Show();
        s.Harness.Host.Step();
        Assert.False(profile.IsEmailAccount);
        // The first attempt is cancelled in the chooser and must delete nothing. The second picks
        // the same account, and only then do the document and the session go.
        s.CancelNext();
        s.Run(profile.DeleteUserAccount());
        Assert.True(s.Read("Users/" + uid).Exists);
        s.ChooseNext("grace@example.com", "Grace Hopper");
        s.Run(profile.DeleteUserAccount());
        Assert.False(s.Read("Users/" + uid).Exists);
        Assert.Null(s.Harness.Auth.CurrentUser);
        // The app's own user state has to be logged out as well, not just the auth session.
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
        // Path separators of either kind, a bare .. and an empty key are refused. A dot inside a
        // name is allowed, as in fortress-remote_1.0.
        Assert.Equal(safe, ContentKeys.IsSafe(key));
        // Deletion is tried with refused keys only, and must report false for them.
        if (!safe) Assert.False(ProfilePanel.DeleteDownloadedContent(key));
    }

    /// <summary>
    /// Five pointers: one locked, one of type primary, and one with status false that the list must
    /// leave out. They have to be stored before the avatar board loads its list. The thumbnail's
    /// file name is the pointer's id, which CursorRows relies on.
    /// </summary>
    private static void Cursors(AccountScreens s)
    {
        (string Id, string Type, bool Locked, bool Status)[] cursors =
            [("cursor-blue", "standard", false, true), ("cursor-gold", "premium", true, true), ("cursor-hidden", "standard", false, false),
             ("cursor-red", "primary", false, true), ("cursor-violet", "standard", false, true)];
        foreach (var (id, type, locked, status) in cursors)
            s.Harness.Db.Set("AvatarCursors/" + id, ("type", type), ("isLock", locked), ("status", status), ("hexColorCode", "E21F1F"),
                ("thumbnailUrl", "http://127.0.0.1:9/images/" + id + ".png"));
    }

    /// <summary>
    /// Opens the avatar board through the settings, as a user would, and waits for cursorsLoad
    /// before reading the rows in the order they are shown. It can be called again on the same
    /// profile to look at the list afresh.
    /// </summary>
    private static List<(string Id, Toggle Toggle)> CursorRows(ProfilePanel profile, AccountScreens s)
    {
        profile.ClickedSettings();
        profile.ShowEditAvatarBoard();
        s.Run(profile.cursorsLoad!);
        var rows = new List<(string, Toggle)>();
        var content = profile.cursorsContent!.Transform;
        for (int i = 0; i < content.ChildCount; i++)
        {
            var row = content.GetChild(i).GameObject;
            // The id is read back from the picture address: the part after the last slash is
            // cursor-red.png, which without its ending is cursor-red.
            rows.Add((row.Transform.Find("Cursor_Icon")!.GameObject.GetComponent<Kelvro.App.Core.Media.ImageVisibleLoader>()!.imageUrl.Split('/')[^1].Replace(".png", ""),
                row.GetComponent<Toggle>()!));
        }
        return rows;
    }

    [Fact]
    public void The_pointer_list_shows_the_published_pointers_and_the_switched_on_row_is_the_one_saved()
    {
        using var s = new AccountScreens();
        Cursors(s);
        string uid = s.Account("ada@example.com", "Abcdefg1");
        var profile = SignedIn(s);
        var rows = CursorRows(profile, s);
        Assert.Equal(["cursor-blue", "cursor-gold", "cursor-red", "cursor-violet"], rows.Select(r => r.Id));
        var gold = rows[1].Toggle;
        // A locked pointer is listed, but it can't be switched on and shows its lock.
        Assert.False(gold.Interactable);
        Assert.True(gold.Transform.Find("Lock")!.GameObject.ActiveSelf);
        Assert.False(rows[0].Toggle.Transform.Find("Lock")!.GameObject.ActiveSelf);
        // This user has saved no pointer yet, so the primary one, cursor-red at index 2, starts
        // switched on.
        Assert.True(rows[2].Toggle.IsOn);
        Assert.Equal("cursor-red", profile.selectedCursor!.documentId);

        // One row at a time may be on: switching violet on must switch red off and move
        // selectedCursor along.
        rows[3].Toggle.IsOn = true;
        Assert.False(rows[2].Toggle.IsOn);
        Assert.Equal("cursor-violet", profile.selectedCursor!.documentId);
        profile.showNameToggle!.IsOn = false;
        profile.avatarName!.Value = "Ada_1";
        s.Run(profile.ClickedEditAvatar());
        s.Harness.Host.RunFor(1);
        var cursor = (IReadOnlyDictionary<string, object?>)s.Read("Users/" + uid).ToDictionary()["avatarCursor"]!;
        Assert.Equal("cursor-violet", cursor["documentId"]);
        Assert.Equal(false, cursor["isShowingName"]);

        // Opened again, the list switches on the user's own pointer.
        rows = CursorRows(profile, s);
        // Still 4 rows after the second opening, so the list is rebuilt and not added to.
        Assert.Equal(4, rows.Count);
        Assert.True(rows[3].Toggle.IsOn);
        Assert.Equal("cursor-violet", profile.selectedCursor!.documentId);
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void A_later_rename_costs_ten_tokens_and_with_too_few_the_confirm_stays_off(int balance, bool enabled)
    {
        using var s = new AccountScreens();
        // The stored avatar name is what makes this a later rename, the kind that costs tokens.
        string uid = s.Account("ada@example.com", "Abcdefg1", ("avatarName", "old_name"), ("avatarNameShown", "Old_Name"));
        // The price is 10, so a balance of 9 is one short and a balance of 10 is just enough.
        s.Harness.Db.Set($"Users/{uid}/ZEBCollectedItems/a", ("type", 0L), ("value", (long)balance));
        var profile = SignedIn(s);
        profile.ClickedSettings();
        profile.ShowEditAvatarBoard();
        profile.avatarName!.Value = "New_Name";
        s.Run(profile.ClickedEditAvatar());
        Assert.True(profile.changeAvatarNameSwipe!.isOpen);
        Assert.Equal(enabled, profile.changeAvatarNameButton!.Interactable);
        // Saving only opens the confirm sheet; the old name must stay stored until the user agrees
        // to pay.
        Assert.Equal("Old_Name", s.Read("Users/" + uid).GetValue<string>("avatarNameShown"));
        if (!enabled) return;
        // The button's handler gives no task to wait for, so the test steps the host until the new
        // name is in the database.
        profile.changeAvatarNameButton.OnClick.Invoke();
        s.Harness.Host.RunUntil(() => s.Read("Users/" + uid).GetValue<string>("avatarNameShown") == "New_Name", 300);
        // The name is kept twice: in lower case as avatarName, and as typed in avatarNameShown.
        Assert.Equal("new_name", s.Read("Users/" + uid).GetValue<string>("avatarName"));
        var spent = s.Harness.Run(s.Harness.Db.Database.Collection($"Users/{uid}/ZEBExtractedItems").GetSnapshotAsync());
        // The payment is a single extracted record of 10, which the balance then subtracts. A
        // second record would mean the user paid twice.
        Assert.Equal(10L, Assert.Single(spent.Documents).GetValue<long>("value"));
    }

    [Fact]
    public void A_google_account_is_deleted_through_the_chooser_also_after_a_restart()
    {
        // Both runs share this folder, so the second finds the session the first one stored. The
        // random part keeps parallel runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "kelvro-profile-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            string uid;
            // The inner using closes the first run before the second opens the same folder; that
            // is the restart.
            using (var first = new AccountScreens(dataDir: dir))
            {
                first.ChooseNext("grace@example.com", "Grace Hopper");
                first.Run(first.Login.ClickedGoogleLogin());
                uid = first.Harness.Auth.CurrentUser!.Uid;
            }
            using var s = new AccountScreens(dataDir: dir);
            // Nobody signs in here. The wait ends when the stored session has been restored and
            // the user's data is loaded, and deletion needs both.
            s.Harness.Host.RunUntil(() => s.Store.user.logged && s.Store.userInformation is not null, 300);
            Assert.Equal(uid, s.Harness.Auth.CurrentUser?.Uid);
            var profile = (ProfilePanel)UIPanel.GetPanel(PANELS.Profile)!;
            profile.Show();
            s.Harness.Host.Step();
            Assert.False(profile.IsEmailAccount);
            s.ChooseNext("grace@example.com", "Grace Hopper");
            s.Run(profile.DeleteUserAccount());
            Assert.False(s.Read("Users/" + uid).Exists);
            Assert.Null(s.Harness.Auth.CurrentUser);
        }
        finally
        {
            // The second AccountScreens is declared inside the try, so it is disposed before this
            // line removes its folder.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_side_menu_slides_in_and_out_on_the_clock()
    {
        using var s = new AccountScreens();
        s.Account("ada@example.com", "Abcdefg1");
        var profile = SignedIn(s);
        var menu = profile.sideMenu!;
        var rect = menu.GetComponent<Kelvro.Engine.UI.RectTransform>()!;
        profile.SideMenuAppear();
        Assert.True(menu.ActiveSelf);
        // The menu is active at once but starts more than 800 units to the right of its resting
        // place at 0.
        Assert.True(rect.AnchoredPosition.X > 800);
        // The extra tenth of a second carries the clock safely past the end of the slide.
        s.Harness.Host.RunFor(ProfilePanel.SideMenuSeconds + 0.1f);
        Assert.Equal(0f, rect.AnchoredPosition.X, 1);
        profile.ClickedSettings();
        // Choosing an entry hides the background immediately, while the menu object stays active
        // until its slide has finished. Switching it off at once would cut the animation short.
        Assert.True(menu.ActiveSelf, "still sliding away");
        Assert.False(profile.sideMenuBackground!.ActiveSelf);
        s.Harness.Host.RunFor(ProfilePanel.SideMenuSeconds + 0.1f);
        Assert.False(menu.ActiveSelf);
        Assert.True(profile.windowPersonalInfo!.ActiveSelf);
    }

    [Fact]
    public void The_chosen_feedback_category_is_bold_and_is_sent_without_the_marks()
    {
        using var s = new AccountScreens();
        string uid = s.Account("ada@example.com", "Abcdefg1");
        s.Harness.Db.Set("AppSettings/AppFeedbackCategories", ("Categories", new List<object?> { "feedback_bug", "feedback_idea" }));
        var profile = SignedIn(s);
        profile.ClickedSendFeedback();
        var categories = profile.selectCategories!;
        s.Harness.Host.RunUntil(() => categories.Options.Count == 2, 300);
        string first = categories.CaptionText!.PlainText;
        Assert.Equal("<b>" + first + "</b>", categories.Options[0].Text);
        // A new choice must move the bold marks: option 0 gets its plain text back and option 1
        // gains them.
        categories.Value = 1;
        Assert.Equal(first, categories.Options[0].Text);
        Assert.StartsWith("<b>", categories.Options[1].Text);
        Assert.Same(categories.Options[1], profile.preSelectedOptionData);
        profile.feedbackInput!.Value = "A fine app indeed";
        s.Run(profile.SendFeedback());
        var sent = s.Harness.Run(s.Harness.Db.Database.Collection($"AppFeedbacks/{uid}/feedbacks").GetSnapshotAsync());
        // The stored category is compared with the caption's plain text, so bold marks must not
        // reach the database.
        Assert.Equal(categories.CaptionText.PlainText, Assert.Single(sent.Documents).GetValue<string>("selectedCategory"));
        Assert.DoesNotContain("<b>", categories.CaptionText.PlainText);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sending_feedback_shows_progress_then_thanks_and_a_failure_keeps_the_message(bool written)
    {
        using var s = new AccountScreens();
        string uid = s.Account("ada@example.com", "Abcdefg1");
        var profile = SignedIn(s);
        profile.ClickedSendFeedback();
        if (!written) s.Harness.Db.FailingPaths.Add($"AppFeedbacks/{uid}/feedbacks");
        profile.feedbackInput!.Value = "A fine app indeed";
        // The task is started but not yet run to its end, which lets the test see the spinner in
        // place of the button. After s.Run that state is over.
        var sending = profile.SendFeedback();
        Assert.True(profile.feedbackSending!.ActiveInHierarchy, "a spinner stands in the button's place");
        Assert.False(profile.feedbackButton!.ActiveSelf);
        s.Run(sending);

        Assert.False(profile.feedbackSending.ActiveSelf);
        var toast = Notifications.instance!;
        Assert.Equal(written, toast.animator!.GetBool(ToastAnimator.IsOpen));
        if (written)
        {
            Assert.Equal(ProfilePanel.FeedbackThanksKey, toast.selectedContainer!.GetComponentInChildren<LocalizedText>()!.Key);
            Assert.True(profile.windowProfile!.ActiveSelf);
        }
        else
        {
            Assert.Equal("ui_profile_feedback_failed", AccountScreens.Shown(profile.feedbackErrorBoard));
            // After a failure the typed message stays and the button returns, so the user can send
            // it again without retyping.
            Assert.Equal("A fine app indeed", profile.feedbackInput.Value);
            Assert.True(profile.feedbackButton.ActiveSelf);
        }
    }

    [Theory]
    [InlineData("", true, false)]
    [InlineData("a!", false, false)]
    [InlineData("Ada_1", true, true)]
    public void The_avatar_name_rule_stays_in_view_and_turns_red_while_a_typed_name_breaks_it(string name, bool muted, bool saves)
    {
        // An empty name can't be saved, but nothing has been typed wrongly yet, so the rule stays
        // muted. a! breaks it and turns it red; Ada_1 keeps it and enables saving.
        using var s = new AccountScreens();
        s.Account("ada@example.com", "Abcdefg1");
        var profile = SignedIn(s);
        profile.ClickedSettings();
        profile.ShowEditAvatarBoard();
        profile.avatarName!.Value = name;
        var rule = profile.avatarNameRule!;
        Assert.True(rule.GameObject.ActiveInHierarchy);
        Assert.Equal("ui_profile_editAvatarName_validName", rule.GetComponent<LocalizedText>()!.Key);
        Assert.True(rule.Color == (muted ? Palette.TextMuted : Palette.Error));
        Assert.Equal(saves, profile.saveButton!.Interactable);
    }
}
