using System.Globalization;
using Kelvro.App.Account;
using Kelvro.App.Core.Records;
using Kelvro.App.UI;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Database;

namespace Kelvro.App.Core.Users;

public sealed partial class UserManager
{
    public const string AgreementVersionsPath = "AppSettings/UserAgreements/Versions";

    /// <summary>
    /// Reads the active agreement versions and keeps the one with the highest dotted version number (document ids) as
    /// <see cref="userAgreementLastVersion"/>. A failed read, or no version that converts, keeps the previous value and ends
    /// the task with an error. <paramref name="callback"/> is accepted for the screens that pass one and is never called.
    /// </summary>
    public async Task GetAllUserAgreement(Action<bool>? callback = null)
    {
        var answer = await Db.Collection(AgreementVersionsPath).WhereEqualTo("status", true).GetSnapshotAsync();
        var versions = new List<UserAgreement>();
        foreach (var document in answer.Documents)
        {
            if (!document.Exists) continue;
            try
            {
                var agreement = document.ConvertTo<UserAgreement>()!;
                agreement.version = document.Id;
                versions.Add(agreement);
                Log.Info("User Agreement Version  " + agreement.version);
            }
            catch (DatabaseException ex)
            {
                Log.Error(string.Format("User Agreement did not update {0}", ex.Message));
            }
        }
        foreach (var same in versions.Where(v => !string.IsNullOrEmpty(v.id)).GroupBy(v => v.id, StringComparer.Ordinal).Where(g => g.Count() > 1))
            foreach (var repeated in same.Skip(1))
                Log.Warning($"{AgreementVersionsPath}/{repeated.version}, field \"id\": \"{same.Key}\" is also the id of version {same.First().version}; both are read");
        if (versions.Count == 0) throw new InvalidOperationException("no active user agreement version could be read");
        var latest = versions.OrderBy(v => v.version, AgreementVersionComparer.Instance).Last();
        Log.Info("useragreement last version : " + latest.version);
        userAgreementLastVersion = latest;
    }

    /// <summary>
    /// Shows the user-agreement screen when the signed-in user has not accepted the latest known version; does nothing before a
    /// version is known. A failed query shows nothing and is logged. Called when the home or event home page is shown.
    /// </summary>
    public async Task CheckUserAgreementVersion()
    {
        string? version = userAgreementLastVersion.version;
        var uid = Uid;
        if (version is null || uid is null) return;
        QuerySnapshot accepted;
        try { accepted = await Db.Document("Users/" + uid).Collection("Agreements").WhereEqualTo("version", version).GetSnapshotAsync(); }
        catch (Exception ex) when (IsFailure(ex))
        {
            Log.Error("Agreements could not be read: " + ex.Message);
            return;
        }
        if (accepted.Count == 0) UIPanel.GetPanel(PANELS.UserAgreement)?.Show();
        else Log.Warning("latestVersion " + version + " already accepted by " + uid);
    }

    /// <summary>Records acceptance of the latest version as Users/{uid}/Agreements/{version}; ends with an error when none is known.</summary>
    public async Task UpdateUserAgreement()
    {
        var uid = Uid;
        if (uid is null) return;
        string version = userAgreementLastVersion.version
            ?? throw new InvalidOperationException("no user agreement version has been read");
        await Db.Document("Users/" + uid).Collection("Agreements").Document(version).SetAsync(new Dictionary<string, object?>
        {
            ["version"] = version,
            ["acceptDate"] = Time.UtcNow,
        });
    }

    /// <summary>Adds one marker to Users/{uid}/Snapshots; true when the write was confirmed.</summary>
    public async Task UpdateShareableSnapshots(Action<bool>? isUpdated)
    {
        var uid = Uid;
        if (uid is null) return;
        bool ok;
        try
        {
            var marker = Db.Document("Users/" + uid).Collection("Snapshots").Document();
            await marker.SetAsync(new Snapshot { snapshotID = marker.Id }, merge: true);
            ok = true;
        }
        catch (Exception ex) when (IsFailure(ex))
        {
            Log.Warning("Snapshots: " + ex.Message);
            ok = false;
        }
        if (ok) Log.Info("takenShareableSnapshot updated");
        else Log.Error("takenShareableSnapshot cant updated");
        isUpdated?.Invoke(ok);
    }

    /// <summary>Calls back true when the user already has a marker (false when none, or the read failed), then adds one more.</summary>
    public async Task GetShareableSnapshots(Action<bool>? alreadyShown)
    {
        var uid = Uid;
        if (uid is null) return;
        bool any;
        try { any = (await Db.Document("Users/" + uid).Collection("Snapshots").GetSnapshotAsync()).Count > 0; }
        catch (Exception ex) when (IsFailure(ex))
        {
            Log.Error(ex.Message);
            any = false;
        }
        alreadyShown?.Invoke(any);
        await UpdateShareableSnapshots(null);
    }

    /// <summary>
    /// Orders agreement versions: dotted numbers of two to four non-negative whole parts, compared part by part, an absent part
    /// lower than any present one. An id that is no such number sorts below every dotted version, so it is latest only when
    /// no version is dotted.
    /// </summary>
    internal sealed class AgreementVersionComparer : IComparer<string?>
    {
        public static readonly AgreementVersionComparer Instance = new();

        public int Compare(string? x, string? y)
        {
            var a = Parse(x);
            var b = Parse(y);
            if (a is null || b is null) return (a is null ? 0 : 1) - (b is null ? 0 : 1);
            for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
            {
                if (i >= a.Length) return -1;
                if (i >= b.Length) return 1;
                int c = a[i].CompareTo(b[i]);
                if (c != 0) return c;
            }
            return 0;
        }

        private static long[]? Parse(string? version)
        {
            if (version is null) return null;
            var parts = version.Split('.');
            if (parts.Length is < 2 or > 4) return null;
            var numbers = new long[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                if (!long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return null;
            }
            return numbers;
        }
    }
}
