/*
 * Checks how the user store finds the newest active agreement version, records its acceptance and
 * decides whether the agreement screen has to be shown. GetAllUserAgreement must come first, since
 * it fills userAgreementLastVersion from the shared versions path, and accepting fails without it.
 * Acceptances are stored below the user's own path. One further test covers the snapshot markers,
 * and the AgreementPanel at the end counts how often the screen is shown.
 */
using Kelvro.App.Core.Users;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Core.Users;

public sealed class UserAgreementTests
{
    /// <summary>
    /// Versions are compared part by part as numbers: 1.10 beats 1.9, which would win as text. With
    /// equal leading parts the longer one wins, so 1.2.0 beats 1.2, and a name that is not a number
    /// loses to 1.0.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9", "1.10")]
    [InlineData("1.2", "1.2.0", "1.2.0")]
    [InlineData("2.0.0.1", "2.0.0", "2.0.0.1")]
    [InlineData("draft", "1.0", "1.0")]
    public void The_latest_active_version_is_the_highest_dotted_number(string first, string second, string latest)
    {
        using var harness = new AppHarness();
        foreach (var version in new[] { first, second })
            harness.Db.Set(UserManager.AgreementVersionsPath + "/" + version, ("status", true), ("descriptions", TestDoc.Map(("en-US", "text " + version))));
        // The highest number of all, but its status is false, so it must not be chosen.
        harness.Db.Set(UserManager.AgreementVersionsPath + "/9.9", ("status", false));
        var store = SignedInUser.Create(harness).Store;
        harness.Run(store.GetAllUserAgreement());
        Assert.Equal(latest, store.userAgreementLastVersion.version);
        Assert.Equal("text " + latest, store.userAgreementLastVersion.descriptions!["en-US"]);
        Assert.True(harness.Log.Contains("useragreement last version : " + latest));
    }

    [Fact]
    public void Two_versions_with_one_agreement_id_are_both_read_with_a_warning_naming_the_repeat()
    {
        using var harness = new AppHarness();
        // The documents carry no version field: the version comes from the document's name, and
        // the shared id must not merge the two.
        foreach (var version in new[] { "1.0", "1.1" })
            harness.Db.Set(UserManager.AgreementVersionsPath + "/" + version, ("status", true), ("id", "user-agreement"),
                ("descriptions", TestDoc.Map(("en-US", "text " + version))));
        var store = SignedInUser.Create(harness).Store;
        harness.Run(store.GetAllUserAgreement());
        Assert.Equal("1.1", store.userAgreementLastVersion.version);
        // The warning names the full path of the repeating document, the field, and the version
        // that had the id first.
        Assert.True(harness.Log.Contains(UserManager.AgreementVersionsPath + "/1.1, field \"id\": \"user-agreement\" is also the id of version 1.0",
            Kelvro.Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void Accepting_writes_the_latest_version_and_without_one_the_task_fails()
    {
        using var harness = new AppHarness();
        var user = SignedInUser.Create(harness);
        // Called before any version was read, so there is nothing to accept.
        var failed = user.Store.UpdateUserAgreement();
        harness.Host.RunUntil(() => failed.IsCompleted, AppHarness.Patience);
        Assert.True(failed.IsFaulted, "no version was read");

        harness.Db.Set(UserManager.AgreementVersionsPath + "/1.1", ("status", true));
        harness.Run(user.Store.GetAllUserAgreement());
        // Running the write takes frames, hence virtual time, until the store answers: the date falls within it.
        var before = harness.Host.Clock.UtcNow;
        harness.Run(user.Store.UpdateUserAgreement());
        var after = harness.Host.Clock.UtcNow;
        // The acceptance is filed under the version number, which is how one version is told from
        // the next.
        var accepted = harness.Run(harness.Db.Database.Document(user.Path + "/Agreements/1.1").GetSnapshotAsync());
        Assert.Equal("1.1", accepted.GetValue<string>("version"));
        Assert.InRange(accepted.GetValue<Timestamp>("acceptDate").ToDateTime(), before, after);
    }

    [Fact]
    public void A_failed_read_keeps_the_previous_version_and_ends_with_an_error()
    {
        using var harness = new AppHarness();
        harness.Db.Set(UserManager.AgreementVersionsPath + "/1.0", ("status", true));
        var store = SignedInUser.Create(harness).Store;
        harness.Run(store.GetAllUserAgreement());
        // From here on the read fails; the version found before must stay in place.
        harness.Db.FailingPaths.Add(UserManager.AgreementVersionsPath);
        var again = store.GetAllUserAgreement();
        harness.Host.RunUntil(() => again.IsCompleted, AppHarness.Patience);
        Assert.True(again.IsFaulted);
        Assert.Equal("1.0", store.userAgreementLastVersion.version);
    }

    [Fact]
    public void The_first_snapshot_check_of_a_new_user_answers_false_and_every_later_one_true()
    {
        using var harness = new AppHarness();
        var user = SignedInUser.Create(harness);
        var answers = new List<bool>();
        // Each call leaves a marker behind. The first finds none and answers false, and the later
        // ones find the earlier markers and answer true.
        for (int i = 0; i < 3; i++) harness.Run(user.Store.GetShareableSnapshots(answers.Add));
        Assert.Equal([false, true, true], answers);
        var markers = harness.Run(harness.Db.Database.Collection(user.Path + "/Snapshots").GetSnapshotAsync());
        Assert.Equal(3, markers.Count);
        // Each marker repeats its own document id in the snapshotID field.
        Assert.All(markers.Documents, m => Assert.Equal(m.Id, m.GetValue<string>("snapshotID")));
    }

    [Fact]
    public void The_acceptance_check_shows_the_agreement_screen_until_the_latest_version_is_accepted()
    {
        using var harness = new AppHarness();
        var user = SignedInUser.Create(harness);
        // An acceptance of an older version, which must not count for 1.1 later on.
        harness.Db.Set(user.Path + "/Agreements/1.0", ("version", "1.0"));
        var panel = new GameObject("UserAgreementPanel").AddComponent<AgreementPanel>();
        // The lookup is static, so it is put back to null in the finally block; otherwise other
        // tests would meet this panel.
        UIPanel.GetInstance = key => key == PANELS.UserAgreement ? panel : null;
        try
        {
            harness.Run(user.Store.CheckUserAgreementVersion());
            // No version has been read yet, so there is nothing to ask the user for.
            Assert.Equal(0, panel.shown);

            harness.Db.Set(UserManager.AgreementVersionsPath + "/1.0", ("status", true));
            harness.Db.Set(UserManager.AgreementVersionsPath + "/1.1", ("status", true));
            harness.Run(user.Store.GetAllUserAgreement());
            harness.Run(user.Store.CheckUserAgreementVersion());
            // 1.0 is accepted but 1.1 is the latest, so the screen is shown once.
            Assert.Equal(1, panel.shown);

            harness.Run(user.Store.UpdateUserAgreement());
            // Closes the panel, so that another show would start from the hidden state.
            panel.Hide(false);
            harness.Run(user.Store.CheckUserAgreementVersion());
            // The count stays at 1, because the latest version is now accepted.
            Assert.Equal(1, panel.shown);
            Assert.True(harness.Log.Contains("latestVersion 1.1 already accepted by " + user.Uid));
        }
        finally
        {
            UIPanel.GetInstance = null;
        }
    }

    /// <summary>
    /// A panel without content that counts its OnShow calls, so the test can tell one show from
    /// two.
    /// </summary>
    private sealed class AgreementPanel : UIPanel
    {
        public int shown;

        public override PANELS Key => PANELS.UserAgreement;

        public override bool shouldRefreshOnReturn => false;

        protected override void OnShow() => shown++;

        protected override void OnHide()
        {
        }
    }
}
