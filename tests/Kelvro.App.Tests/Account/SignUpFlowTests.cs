/*
 * Tests the sign-up from the uniqueness check through the creation of the account to the commit of
 * the user document, its reservations and a used shared code. Faults injected into the database
 * show what is left behind when a step fails: no signed-in user, no used code and an address that
 * can be registered again. One test races two separate sign-in services over one database file,
 * and the last covers the erasure that frees a name and address again. Most tests go through
 * Register, which normalizes the input and runs the flow.
 */
using Kelvro.App.Account;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Database;
using Xunit;

namespace Kelvro.App.Tests.Account;

public sealed class SignUpFlowTests
{
    /// <summary>
    /// A fixed time in place of the clock lets the date written to the code be compared exactly.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc);


    /// <summary>
    /// Normalizes the name and address before the flow gets them, while the password is passed as
    /// it is. Each call makes a new flow over the same store, so a second call in a test sees what
    /// the first one left.
    /// </summary>
    private static SignUpResult Register(AccountStore _s, string username, string email, string? referrer = null, bool social = false, string password = "Abcdefg1") =>
        _s.Run(new SignUpFlow(_s.Db, _s.Auth, () => Now).TryToRegister(
            AccountFieldRules.NormalizeUsername(username), AccountFieldRules.NormalizeEmail(email), password, "tr-TR", "http://x/decoy.glb", referrer, social));

    [Theory]
    [InlineData("ADA", "other@example.com", new[] { AccountField.Username })]
    [InlineData("grace", "Ada@Example.com", new[] { AccountField.Email })]
    [InlineData("Ada", "ADA@example.com ", new[] { AccountField.Username, AccountField.Email })]
    public void Taken_names_and_addresses_in_other_capitals(string username, string email, AccountField[] taken)
    {
        using var _s = new AccountStore().SeedCodes();
        _s.Seed("Users/u-ada", ("username", "ada"), ("email", "ada@example.com"));
        _s.Seed(DocumentAccessRules.NameReservationPath("ada"), ("uid", "u-ada"));
        _s.Seed(DocumentAccessRules.EmailReservationPath("ada@example.com"), ("uid", "u-ada"));
        var result = Register(_s, username, email);
        Assert.Equal(SignUpOutcome.Taken, result.Outcome);
        Assert.Equal(taken, result.TakenFields);
        // With both taken the result lists both fields but has room for one message, and the
        // e-mail's wins.
        Assert.Equal(taken.Contains(AccountField.Email) ? "userLogin_forgetPassword_emailhasAnotherUser" : "userLogin_ErrorType_hasAnotherUser",
            result.Refusal!.Key);
        Assert.Null(_s.Auth.CurrentUser);
    }

    [Fact]
    public void A_new_account_with_a_shared_code_marks_the_code_in_the_same_commit()
    {
        using var _s = new AccountStore().SeedCodes();
        var result = Register(_s, "Ada", " Ada@Example.com", "shared-launch", social: true);
        Assert.Equal(SignUpOutcome.Created, result.Outcome);
        // The uid given by the sign-in service is also the id of the user document, so the account
        // has to exist before the document can be written.
        string uid = result.Account!.Uid;
        var user = _s.Read("Users/" + uid);
        Assert.Equal("ada", user.GetValue<string>("username"));
        Assert.Equal("ada@example.com", user.GetValue<string>("email"));
        Assert.Equal("tr-TR", user.GetValue<string>("languageCode"));
        Assert.Equal(1L, user.GetValue<long>("userLevel.userLevel"));
        Assert.Equal("shared-launch", user.GetValue<string>("referral.referredByUserId"));
        var code = _s.Read("AppReferralCodes/shared-launch");
        Assert.False(code.GetValue<bool>("status"));
        Assert.Equal(uid, code.GetValue<string>("usedBy"));
        Assert.Equal(Now, code.GetValue<Timestamp>("updateDate").ToDateTime());
    }

    [Fact]
    public void A_referring_user_is_stored_and_no_code_is_touched()
    {
        using var _s = new AccountStore().SeedCodes();
        var result = Register(_s, "grace", "grace@example.com", "u-ada", social: false);
        Assert.Equal(SignUpOutcome.Created, result.Outcome);
        Assert.Equal("u-ada", _s.Read("Users/" + result.Account!.Uid).GetValue<string>("referral.referredByUserId"));
        // With social false the referrer is stored as a plain user id, so the shared code stays
        // active.
        Assert.True(_s.Read("AppReferralCodes/shared-launch").GetValue<bool>("status"));
    }

    [Fact]
    public void Without_a_code_the_document_has_no_referral()
    {
        using var _s = new AccountStore().SeedCodes();
        var result = Register(_s, "grace", "grace@example.com");
        Assert.False(_s.Read("Users/" + result.Account!.Uid).ContainsField("referral"));
    }

    [Fact]
    public void A_failed_write_burns_no_code_and_frees_the_address()
    {
        using var _s = new AccountStore().SeedCodes();
        // Hits the write of the user document, which comes after the account was made in the
        // sign-in service, so the flow has something to undo.
        _s.Db.Faults.FailNext("Users/*", 1, DatabaseErrorCode.Unavailable);
        var failed = Register(_s, "ada", "ada@example.com", "shared-launch", social: true);
        Assert.Equal(SignUpOutcome.WriteFailed, failed.Outcome);
        Assert.Equal("unknown_error_text", failed.Refusal!.Key);
        Assert.True(_s.Read("AppReferralCodes/shared-launch").GetValue<bool>("status"));
        Assert.Null(_s.Auth.CurrentUser);

        // The sign-in service refuses an address it already holds, so a second attempt can succeed
        // only if the account from the failed one was removed.
        var again = Register(_s, "ada", "ada@example.com", "shared-launch", social: true);
        Assert.Equal(SignUpOutcome.Created, again.Outcome);
    }

    [Fact]
    public void An_address_the_service_already_holds_is_refused_by_it()
    {
        using var _s = new AccountStore().SeedCodes();
        // The address exists in the sign-in service alone, without a user document or reservation.
        // The uniqueness check therefore passes and the refusal comes from the service, with the
        // general mail message and no taken field.
        _s.Run(_s.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "Abcdefg1"));
        _s.Auth.SignOut();
        var result = Register(_s, "ada", "ada@example.com");
        Assert.Equal(SignUpOutcome.AccountRefused, result.Outcome);
        Assert.Equal("userLogin_forgetPassword_sendMailFailed", result.Refusal!.Key);
    }

    [Fact]
    public void A_failed_uniqueness_query_creates_nothing()
    {
        using var _s = new AccountStore().SeedCodes();
        // The fault makes the uniqueness check itself fail. That must stop the sign-up, because an
        // unanswered check does not mean that the name is free.
        _s.Db.Faults.FailNext("UserNames/*", 1, DatabaseErrorCode.Unavailable);
        var result = Register(_s, "ada", "ada@example.com");
        Assert.Equal(SignUpOutcome.QueryFailed, result.Outcome);
        Assert.Null(_s.Auth.CurrentUser);
    }

    /// <summary>
    /// Two processes (each its own store over one file and its own sign-in service) sign up the same name and address at
    /// once: the reservations made in the sign-up's commit let one stand, and the other is told what is taken.
    /// </summary>
    [Fact]
    public void Two_processes_signing_up_one_name_and_address_create_one_user()
    {
        using var _s = new AccountStore();
        var world = _s.Host.World;
        // Opens the same documents.db as the first store, so both sides compete for the same
        // reservations.
        using var storeB = new SqliteDocumentStore(Path.Combine(_s.Host.DataPath, "documents.db"), DocumentAccessRules.Default, world.Logger);
        var identityB = new LocalIdentityProvider(Path.Combine(_s.Host.DataPath, "identity-b"), world.MainThread, world.Logger, _s.Host.Clock);
        // The second service has folders of its own and does not know the first one's accounts. It
        // cannot refuse the address itself, which leaves the decision to the database.
        using var authB = new LocalAuth(Path.Combine(_s.Host.DataPath, "auth-b"), identityB, world.MainThread, world.Logger, _s.Host.Clock,
            new Kelvro.Platform.Auth.AuthSettings { PasswordIterations = 1000 });
        // The caller is worked out from the second service's current user, so the access rules
        // judge these writes by that side's own sign-in.
        var dbB = new DocumentDatabase(storeB, world.MainThread, world.Logger,
            () => authB.CurrentUser is { } u ? DatabaseCaller.User(u.Uid, u.Email) : DatabaseCaller.Anonymous);
        const int rounds = 20;
        int one = 0;
        for (int i = 0; i < rounds; i++)
        {
            string name = "racer" + i, email = $"racer{i}@example.com";
            var a = new SignUpFlow(_s.Db, _s.Auth, () => Now).TryToRegister(name, email, "Abcdefg1", "tr-TR", "http://x/decoy.glb", null, false);
            // Both tasks are started before either is run to its end, so the two sign-ups can
            // overlap.
            var b = new SignUpFlow(dbB, authB, () => Now).TryToRegister(name, email, "Abcdefg1", "tr-TR", "http://x/decoy.glb", null, false);
            var outcomes = new[] { _s.Run(a).Outcome, _s.Run(b).Outcome };
            // Both sides sign out, whoever won, so the next round starts with nobody signed in.
            _s.Auth.SignOut();
            authB.SignOut();
            var users = _s.Run(_s.Backend.Collection("Users").WhereEqualTo("username", name).GetSnapshotAsync());
            // A round counts only with one stored user, one Created and one Taken. Two users, or a
            // loser that fails for another reason, leave the total below 20.
            if (users.Count == 1 && outcomes.Count(o => o == SignUpOutcome.Created) == 1 && outcomes.Contains(SignUpOutcome.Taken)) one++;
        }
        Assert.Equal(rounds, one);
    }

    [Fact]
    public void Erasing_an_account_under_the_rules_takes_its_finds_and_frees_its_name_and_address()
    {
        using var _s = new AccountStore();
        var created = Register(_s, "ada", "ada@example.com");
        string uid = created.Account!.Uid;
        _s.Seed($"Users/{uid}/Events/e1", ("eventId", "e1"));
        // The find lies two levels below the user document, under an event, and the erasure has to
        // reach it as well.
        _s.Seed($"Users/{uid}/Events/e1/CollectedItems/t1", ("foundBy", uid), ("location", "l1"));
        _s.Run(AccountErasure.DeleteUserDataAsync(_s.Db, uid));
        Assert.False(_s.Read("Users/" + uid).Exists);
        Assert.False(_s.Read($"Users/{uid}/Events/e1/CollectedItems/t1").Exists);
        Assert.False(_s.Read(DocumentAccessRules.NameReservationPath("ada")).Exists, "the name is free again");
        Assert.False(_s.Read(DocumentAccessRules.EmailReservationPath("ada@example.com")).Exists, "the address is free again");

        // A find alone is never removed by its finder.
        var other = Register(_s, "grace", "grace@example.com").Account!.Uid;
        _s.Seed($"Users/{other}/Events/e1/CollectedItems/t2", ("foundBy", other), ("location", "l1"));
        // The erasure above could remove a find like this one, but deleting it by itself is
        // refused, so the rules tell the two cases apart.
        var removed = _s.Db.Document($"Users/{other}/Events/e1/CollectedItems/t2").DeleteAsync();
        _s.Host.RunUntil(() => removed.IsCompleted, 300);
        // A task wraps its failure in an AggregateException, so the database error is the inner
        // one.
        Assert.Equal(DatabaseErrorCode.PermissionDenied, Assert.IsType<DatabaseException>(removed.Exception!.InnerException).ErrorCode);
    }
}
