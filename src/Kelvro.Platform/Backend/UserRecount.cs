/*
 * Derives a user's progress fields and referral data from stored documents, as jobs that
 * ServerTriggers starts by user id. Each job first reads the user document: a recount and a
 * referral update stop when it is gone, a removal stops when it is there, so a job that runs late
 * does not undo a newer state. Nothing is kept between runs, and each job gathers its writes into
 * one commit. Since a recount starts from zero, repeating it is harmless, and coins and level can
 * also fall when a portal or point is no longer active.
 */
using System.Globalization;
using System.Security.Cryptography;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Backend;

/// <summary>
/// The user document's server-kept fields: the mirrored activities (bare ids), coins, per-portal progress, overall
/// progress and level, recounted whole from the user's activity documents and the active portals' point lists; and
/// referral codes with the referrers' lists of referred users.
/// </summary>
internal sealed class UserRecount
{
    public const int CoinsPerLevel = 100;
    public const int DefaultMaxLevel = 10;
    /// <summary>
    /// Has 32 characters, without I, O, 0 and 1, which are easily misread.
    /// </summary>
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private static readonly string[] Prefixes = ["Remote_", "Onsite_"];

    private readonly BackendStore _store;
    private readonly Logger _log;

    public UserRecount(BackendStore store, Logger log)
    {
        _store = store;
        _log = log;
    }

    /// <summary>
    /// Strips at most one prefix, matched by exact case, so "Remote_p1" and "Onsite_p1" both become
    /// "p1" and match the point's document id.
    /// </summary>
    public static string BareId(string activityId)
    {
        foreach (var prefix in Prefixes)
            if (activityId.StartsWith(prefix, StringComparison.Ordinal)) return activityId[prefix.Length..];
        return activityId;
    }

    /// <summary>
    /// An active portal's points in three maps from point id to coins. A point worth 0 coins still
    /// counts in Total, and so in the percentages.
    /// </summary>
    private sealed record PortalPoints(string Id, Dictionary<string, long> Coins, Dictionary<string, long> Info, Dictionary<string, long> Story)
    {
        public int Total => Coins.Count + Info.Count + Story.Count;
    }

    public async Task RecountAsync(string uid)
    {
        var userPath = "Users/" + uid;
        var user = await _store.GetAsync(userPath).ConfigureAwait(false);
        if (user is null) return;
        var activities = await _store.ListAsync(userPath + "/Activities").ConfigureAwait(false);
        // An activity without an "activityId" counts under its document id. The set makes a point
        // done both remotely and on site count once.
        var done = activities.Select(a => BareId(BackendValues.Text(a.Fields, "activityId") is { Length: > 0 } id ? id : a.Id)).ToHashSet(StringComparer.Ordinal);
        var portals = await ActivePortalsAsync().ConfigureAwait(false);
        var maxLevel = await MaxLevelAsync().ConfigureAwait(false);

        long coins = 0;
        int doneTotal = 0, pointsTotal = 0;
        var summaries = new List<object?>();
        foreach (var portal in portals)
        {
            // Counting goes through the portal's points, not the user's activities, so activities
            // for inactive or unknown points add neither progress nor coins.
            int coinDone = portal.Coins.Keys.Count(done.Contains), infoDone = portal.Info.Keys.Count(done.Contains), storyDone = portal.Story.Keys.Count(done.Contains);
            coins += portal.Coins.Where(p => done.Contains(p.Key)).Sum(p => p.Value)
                + portal.Info.Where(p => done.Contains(p.Key)).Sum(p => p.Value)
                + portal.Story.Where(p => done.Contains(p.Key)).Sum(p => p.Value);
            var portalDone = coinDone + infoDone + storyDone;
            doneTotal += portalDone;
            pointsTotal += portal.Total;
            // A portal without points would divide by zero; it is complete when the portal's own
            // id is among the done activities. It adds nothing to the overall totals either way.
            var percent = portal.Total == 0 ? (done.Contains(portal.Id) ? 1.0 : 0.0) : (double)portalDone / portal.Total;
            summaries.Add(new Dictionary<string, object?>
            {
                ["percent"] = percent,
                ["formattedPercent"] = Format(percent),
                ["orvelRewardCount"] = coinDone,
                ["orvelRemainingCount"] = portal.Coins.Count - coinDone,
                ["infoPointRewardCount"] = infoDone,
                ["infoPointRemaingCount"] = portal.Info.Count - infoDone,
                ["storyRewardCount"] = storyDone,
                ["storyRemainingCount"] = portal.Story.Count - storyDone,
                ["activityId"] = portal.Id,
                ["activityType"] = 7L,
                ["timePeriodActivityId"] = portal.Id,
                ["siteActivityId"] = "",
                ["areaActivityId"] = "",
            });
        }
        // Weighted by points, not an average of the portals: one portal at 1 of 1 and another at 0
        // of 3 give 0.25, not 0.5.
        var overall = pointsTotal == 0 ? 0.0 : (double)doneTotal / pointsTotal;
        // Levels start at 1, and the cap is applied before the cast to int. With 250 coins the
        // level is 1 + 2 = 3 and the progress 50 / 100 = 0.5; with a maximum of 10, 900 coins
        // reach level 10, where progress stays 1.0.
        var level = (int)Math.Min(maxLevel, 1 + coins / CoinsPerLevel);
        var progress = level >= maxLevel ? 1.0 : coins % CoinsPerLevel / (double)CoinsPerLevel;

        // Keeps the latest activity for each pair of bare id and type, so one id done under two
        // types stays as two entries although it counts once above. Activities without a time sort
        // first, and the id breaks ties so that the order is the same on each run.
        var mirrored = activities
            .Select(a => (Doc: a, Bare: BareId(BackendValues.Text(a.Fields, "activityId") is { Length: > 0 } id ? id : a.Id),
                Type: BackendValues.Integer(a.Fields, "type"), When: BackendValues.Time(a.Fields, "timestamp") ?? DateTime.MinValue))
            .GroupBy(a => (a.Bare, a.Type))
            .Select(g => g.MaxBy(a => a.When))
            .OrderBy(a => a.When).ThenBy(a => a.Bare, StringComparer.Ordinal)
            .Select(a => (object?)new Dictionary<string, object?>
            {
                ["activityId"] = a.Bare,
                ["type"] = a.Type,
                ["timestamp"] = a.Doc.Fields.GetValueOrDefault("timestamp"),
                ["experienceType"] = BackendValues.Text(a.Doc.Fields, "experienceType"),
            })
            .ToList();

        // The progress fields and the public copy go in one commit, both based on the user
        // document read at the start.
        await _store.CommitAsync([BackendStore.Merge(userPath, new Dictionary<string, object?>
        {
            ["activities"] = mirrored,
            ["orvelCoins"] = coins,
            ["activitySummaries"] = summaries,
            ["percent"] = overall,
            ["formattedPercent"] = Format(overall),
            ["userLevel"] = new Dictionary<string, object?> { ["userLevel"] = (long)level, ["currentProgress"] = progress },
        }), PublicPart(uid, user)]).ConfigureAwait(false);
    }

    /// <summary>What other users see of a user (its user name and avatar), copied whole at each recount.</summary>
    private static WriteOperation PublicPart(string uid, IReadOnlyDictionary<string, object?> user) =>
        BackendStore.Set($"{DocumentAccessRules.PublicUsersCollection}/{uid}", new Dictionary<string, object?>
        {
            ["username"] = BackendValues.Text(user, "username"),
            ["avatarName"] = BackendValues.Text(user, "avatarName"),
            ["avatarNameShown"] = BackendValues.Text(user, "avatarNameShown"),
            ["avatarUrl"] = BackendValues.Text(user, "avatarUrl"),
        });

    /// <summary>A deleted user's public part and own referral code go with the user document.</summary>
    public async Task RemoveAsync(string uid)
    {
        if (await _store.GetAsync("Users/" + uid).ConfigureAwait(false) is not null) return;
        var writes = new List<WriteOperation> { BackendStore.Delete($"{DocumentAccessRules.PublicUsersCollection}/{uid}") };
        // The user document that held the code is gone by now, so the codes are searched by the
        // uid stored in each.
        foreach (var code in await _store.ListAsync(DocumentAccessRules.ReferralCodesCollection).ConfigureAwait(false))
            if (BackendValues.Text(code.Fields, "uid") == uid) writes.Add(BackendStore.Delete(code.Path));
        await _store.CommitAsync(writes).ConfigureAwait(false);
    }

    /// <summary>
    /// Rounds down, so 199 of 200 shows "99" and not "100". The small addend makes up for binary
    /// fractions: 0.29 * 100 comes out just under 29 and would otherwise show "28".
    /// </summary>
    private static string Format(double percent) => ((int)Math.Floor(percent * 100 + 1e-9)).ToString(CultureInfo.InvariantCulture);

    private async Task<List<PortalPoints>> ActivePortalsAsync()
    {
        var result = new List<PortalPoints>();
        // This order, UIOrder and then id, is also the order of the summaries in the user
        // document.
        var portals = (await _store.ListAsync("TimePortals").ConfigureAwait(false))
            .Where(p => BackendValues.Flag(p.Fields, "status"))
            .OrderBy(p => BackendValues.Integer(p.Fields, "UIOrder")).ThenBy(p => p.Id, StringComparer.Ordinal);
        foreach (var portal in portals)
        {
            // Only orvelPoints give a coin without an "orvelReward"; the other two kinds then give
            // 0 but still count towards the percentages.
            result.Add(new PortalPoints(portal.Id,
                await PointsAsync(portal.Path + "/orvelPoints", 1).ConfigureAwait(false),
                await PointsAsync(portal.Path + "/infoPoints", 0).ConfigureAwait(false),
                await PointsAsync(portal.Path + "/speechPoints", 0).ConfigureAwait(false)));
        }
        return result;
    }

    // Active points and the coins each gives: its "orvelReward", or the fallback when it has none.
    private async Task<Dictionary<string, long>> PointsAsync(string collection, long fallback) =>
        (await _store.ListAsync(collection).ConfigureAwait(false))
            .Where(p => BackendValues.Flag(p.Fields, "status"))
            .ToDictionary(p => p.Id, p => Math.Max(0, BackendValues.Integer(p.Fields, "orvelReward", fallback)), StringComparer.Ordinal);

    private async Task<int> MaxLevelAsync()
    {
        // Only the length of the "Level" list matters: four entries make level 4 the highest, and
        // an empty list gives the default.
        var table = BackendValues.List(await _store.GetAsync("AppSettings/ZEBPointCollectionForLevel").ConfigureAwait(false), "Level");
        return table.Count > 0 ? table.Count : DefaultMaxLevel;
    }

    /// <summary>Gives the user an own referral code when they have none, and lists them with the user who referred them.</summary>
    public async Task ApplyReferralAsync(string uid)
    {
        var userPath = "Users/" + uid;
        var user = await _store.GetAsync(userPath).ConfigureAwait(false);
        if (user is null) return;
        // Works on a copy of the whole map, so the other referral fields are written back along
        // with the changed ones.
        var referral = new Dictionary<string, object?>(BackendValues.Map(user, "referral") ?? new Dictionary<string, object?>());
        var writes = new List<WriteOperation>();
        // An existing code is never replaced, so running the job again keeps the code the user may
        // have shared.
        if (BackendValues.Text(referral, "referralId").Length == 0)
        {
            referral["referralId"] = await NewCodeAsync().ConfigureAwait(false);
            if (!referral.ContainsKey("referredUserIds")) referral["referredUserIds"] = new List<object?>();
            writes.Add(BackendStore.Merge(userPath, new Dictionary<string, object?> { ["referral"] = referral }));
        }
        // The sign-up lookup of a code reads this copy, as no client reads another user's document.
        var codePath = $"{DocumentAccessRules.ReferralCodesCollection}/{DocumentAccessRules.ReservationId(BackendValues.Text(referral, "referralId"))}";
        // Written only when the copy is missing or names another user, which also restores a lost
        // copy for a user who already has a code.
        if (BackendValues.Text(await _store.GetAsync(codePath).ConfigureAwait(false), "uid") != uid)
            writes.Add(BackendStore.Set(codePath, new Dictionary<string, object?> { ["uid"] = uid }));
        var referrer = BackendValues.Text(referral, "referredByUserId");
        // The referrer's id becomes part of a document path, so it must be a valid single segment.
        // Users who name themselves are skipped.
        if (referrer.Length > 0 && referrer != uid && DocumentPath.ValidateSegment(referrer) is null)
        {
            var referrerDoc = await _store.GetAsync("Users/" + referrer).ConfigureAwait(false);
            if (referrerDoc is not null)
            {
                var theirs = new Dictionary<string, object?>(BackendValues.Map(referrerDoc, "referral") ?? new Dictionary<string, object?>());
                var list = BackendValues.List(theirs, "referredUserIds").ToList();
                // The job runs after each client write to the user document, so this check keeps
                // the user from being listed again.
                if (!list.Contains(uid))
                {
                    list.Add(uid);
                    theirs["referredUserIds"] = list;
                    writes.Add(BackendStore.Merge("Users/" + referrer, new Dictionary<string, object?> { ["referral"] = theirs }));
                }
            }
        }
        await _store.CommitAsync(writes).ConfigureAwait(false);
        if (writes.Count > 0) _log.Info($"Referral data of user {uid} updated.");
    }

    private async Task<string> NewCodeAsync()
    {
        // Collects the codes of all users and the shared ones, so a new code is compared with both
        // kinds.
        var users = await _store.ListAsync("Users").ConfigureAwait(false);
        var taken = users.Select(u => BackendValues.Text(BackendValues.Map(u.Fields, "referral"), "referralId")).ToHashSet(StringComparer.Ordinal);
        // A shared code wins the sign-up lookup, so an own code must not repeat one.
        foreach (var shared in await _store.ListAsync("AppReferralCodes").ConfigureAwait(false))
            taken.Add(BackendValues.Text(shared.Fields, "referralCode"));
        while (true)
        {
            // Eight draws from 32 characters give about 1.1 trillion codes, so a repeat of the
            // loop is rare. The cryptographic generator keeps codes from being predicted from
            // earlier ones.
            var code = string.Concat(Enumerable.Range(0, 8).Select(_ => CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)]));
            if (!taken.Contains(code)) return code;
        }
    }
}
